namespace Zorvex.Engine;

/// <summary>A mono sound held in memory as samples in [-1, 1].</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Duration => Samples.Length / (float)SampleRate;

    /// <summary>Host-side resource, set by the audio backend.</summary>
    public object? HostHandle { get; set; }
}

/// <summary>What the host provides to play sounds.</summary>
public interface IAudioBackend
{
    void Play(AudioClip clip, float volume);
}

/// <summary>The run's audio output: a backend (silent by default), a mute switch and a master volume.</summary>
public sealed class AudioOutput
{
    private float masterVolume = 1f;

    public IAudioBackend? Backend { get; set; }
    public bool Muted { get; set; }

    /// <summary>Scales every sound, in [0, 1].</summary>
    public float Volume
    {
        get => masterVolume;
        set => masterVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Number of sounds started, muted or not (tests and diagnostics read it).</summary>
    public long PlayCount { get; private set; }

    public string? LastClip { get; private set; }

    public void Play(AudioClip clip, float volume)
    {
        PlayCount++;
        LastClip = clip.Name;
        if (!Muted && Volume > 0)
            Backend?.Play(clip, volume * Volume);
    }
}

/// <summary>A sound source on an entity: set its clip and play it.</summary>
public sealed class SoundSource : Component
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;

    public void Play()
    {
        if (Clip is not null && Entity.IsLive)
            App.Audio.Play(Clip, Volume);
    }
}
