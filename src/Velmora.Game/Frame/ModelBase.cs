/// <summary>The key and new value of a changed value.</summary>
public class ValueUpdateEventArgs : EventArgs
{
    public ValueUpdateEventArgs()
    {
    }

    public ValueUpdateEventArgs(string key, object? newValue)
    {
        this.key = key;
        this.newValue = newValue;
    }

    public string key { get; set; } = "";

    public object? newValue { get; set; }
}

/// <summary>An observable object: listeners hear about every value it reports as changed.</summary>
public class ModelBase
{
    public event EventHandler<ValueUpdateEventArgs>? ValueUpdateEvent;

    public void DispatchValueUpdateEvent(string key, object? newValue) =>
        DispatchValueUpdateEvent(new ValueUpdateEventArgs(key, newValue));

    public void DispatchValueUpdateEvent(ValueUpdateEventArgs args) => ValueUpdateEvent?.Invoke(this, args);
}
