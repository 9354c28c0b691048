using FrameWork;
using Velmora.Engine.Core;

/// <summary>
/// Stand-in for the bridge to the device host, replaced by the device bridge: the host's permission request is
/// taken as granted at once and control goes back to the start-up component, as the host does when its flow ends.
/// </summary>
public sealed class AndroidM : Singleton<AndroidM>
{
    /// <summary>Hand back within the call instead of on the next frame.</summary>
    public bool skipPermission;

    public void requestPermission()
    {
        var runtime = CurrentRuntime.Get();
        var main = runtime.Scene.FindAll<Main>().FirstOrDefault();
        if (main is null)
        {
            DebugUtil.LogError(nameof(AndroidM), "no Main in the scene to hand back to");
            return;
        }
        if (skipPermission) main.goMain("");
        else runtime.MainThread.Post(() => main.goMain(""));
    }
}
