/// <summary>The drawing layers under "Canvas"; each value is also the layer's base sorting order.</summary>
public enum LayerType
{
    Scene = 50,
    Panel = 200,
    Tips = 400,
    Notice = 1000,
}
