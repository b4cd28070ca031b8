using System.Buffers.Binary;
using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework.Audio;
using Zorvex.Engine;

namespace Zorvex.Desktop.Audio;

/// <summary>Plays clips through the window's sound effects; each clip is converted to 16-bit PCM once and kept in its host handle.</summary>
internal sealed class SoundEffectAudio : IAudioBackend
{
    private SoundEffectAudio() { }

    /// <summary>The audio backend, or null (silence, with one log line) when there is no usable audio device.</summary>
    public static SoundEffectAudio? TryCreate(ILogger log)
    {
        try
        {
            // The first sound effect opens the device; without one this throws.
            new SoundEffect(new byte[2], 22050, AudioChannels.Mono).Dispose();
            return new SoundEffectAudio();
        }
        catch (Exception ex) when (ex is NoAudioHardwareException or DllNotFoundException or TypeInitializationException
                                       or InvalidOperationException or EntryPointNotFoundException)
        {
            log.LogWarning("No audio device ({Reason}); the game runs silent.", $"{ex.GetType().Name}: {ex.Message}");
            return null;
        }
    }

    public void Play(AudioClip clip, float volume)
    {
        if (clip.Samples.Length == 0)
            return;
        EffectOf(clip).Play(Math.Clamp(volume, 0f, 1f), 0f, 0f);
    }

    /// <summary>Makes the sound effects of <paramref name="clips"/> ahead of their first play (on any thread).</summary>
    public void Prepare(IEnumerable<AudioClip> clips)
    {
        foreach (var clip in clips)
            if (clip.Samples.Length > 0)
                EffectOf(clip);
    }

    private static SoundEffect EffectOf(AudioClip clip)
    {
        lock (clip)
        {
            if (clip.HostHandle is not SoundEffect effect)
            {
                effect = new SoundEffect(ToPcm16(clip.Samples), clip.SampleRate, AudioChannels.Mono);
                clip.HostHandle = effect;
            }
            return effect;
        }
    }

    internal static byte[] ToPcm16(float[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), (short)MathF.Round(s * short.MaxValue));
        }
        return bytes;
    }
}
