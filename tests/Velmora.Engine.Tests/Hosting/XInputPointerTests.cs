using Velmora.Engine.Hosting;

namespace Velmora.Engine.Tests.Hosting;

/// <summary>Where the X server's events cannot be read, the window falls back to the window library's state, saying why.</summary>
public sealed class XInputPointerTests
{
    [Theory]
    [InlineData(null, "not an X11 display")]
    [InlineData("", "not an X11 display")]
    [InlineData(":4093", "the X display :4093 cannot be opened")] // nothing listens there
    public void Without_an_X_display_to_read_there_is_no_reader_and_a_reason(string? display, string reason)
    {
        Assert.Null(XInputPointer.Open(display, out string why));
        Assert.Equal(reason, why);
    }
}
