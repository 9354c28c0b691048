using Velmora.Engine.Core;
using Velmora.Engine.Ui;

/// <summary>The root of one tip: writes the message, plays the rise and the fade, and removes the tip when it has faded.</summary>
public sealed class TipsView : Component
{
    public void StartTips(string content)
    {
        var label = Node.Find("TipsSprite/Label")?.GetComponent<Text>();
        if (label is not null) label.text = content;
        else DebugUtil.LogError(nameof(TipsView), "no TipsSprite/Label text in the tip");

        var fade = GetComponent<TweenAlpha>();
        if (fade is not null) fade.onFinished = ReturnPlayStop;
        GetComponent<TweenPosition>()?.PlayForward();
        fade?.PlayForward();
    }

    public void ReturnPlayStop() => Node.Destroy(Node);

    /// <summary>Twice the sum of the advances of <paramref name="message"/> in the font, size and style of <paramref name="text"/>.</summary>
    public int CalculateLengthOfText(string message, Text text) => (int)(2 * text.MeasureAdvances(message));
}
