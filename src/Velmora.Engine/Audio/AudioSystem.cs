using Velmora.Engine.Core;

namespace Velmora.Engine.Audio;

/// <summary>The audio of one runtime: its backend, silent unless a host opens the device.</summary>
public sealed class AudioSystem
{
    readonly Runtime runtime;
    IAudioBackend backend = new SilentAudioBackend();
    long updatedFrame = -1;

    AudioSystem(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.Disposing += () => backend.Dispose();
    }

    public static AudioSystem Of(Runtime runtime) => runtime.Singletons.GetOrCreate(() => new AudioSystem(runtime));

    /// <summary>The backend new voices are made on; set it before sources play.</summary>
    public IAudioBackend Backend
    {
        get => backend;
        set => backend = value ?? throw new ArgumentNullException(nameof(value));
    }

    public bool IsSilent => backend is SilentAudioBackend;

    /// <summary>Opens the audio device, or stays silent when none opens (a machine without sound is no fault).</summary>
    public void UseDevice()
    {
        if (!IsSilent) return;
        var device = RaylibAudioBackend.TryOpen();
        if (device is null) runtime.Log.Info("Audio", "no audio device: sound is silent, playback time still runs");
        else backend = device;
    }

    /// <summary>Feeds the backend's streams once a frame, from whichever source updates first.</summary>
    internal void UpdateOncePerFrame()
    {
        if (updatedFrame == runtime.Time.FrameCount) return;
        updatedFrame = runtime.Time.FrameCount;
        backend.Update();
    }
}
