using Velmora.Engine.Audio;
using Velmora.Engine.Core;

/// <summary>Watches one audio source and reports its progress every frame and its end once per playback.</summary>
public sealed class AudioEventDriver : Component
{
    /// <summary>Played fraction (0..1) and playback time in seconds.</summary>
    public Action<float, float>? onUpdate;

    public Action? onComplete;

    public AudioSource? audioSource;

    // A finished clip keeps reading its full length until it is played again; report that end only once.
    bool completed;

    protected override void Update(float dt)
    {
        var source = audioSource;
        if (!source.IsAlive() || source!.Clip is not { } clip) return;
        float time = source.Time;
        if (onUpdate is not null && source.IsPlaying) onUpdate(clip.Length > 0 ? time / clip.Length : 1f, time);
        if (time < clip.Length) completed = false;
        else if (!completed && onComplete is not null)
        {
            completed = true;
            onComplete();
        }
    }
}
