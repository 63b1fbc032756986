namespace Unbroken.Engine;

/// <summary>A loaded clip; its name is the clip name from its resource path.</summary>
public sealed class AudioClip
{
    internal AudioClip(string name, ISound sound)
    {
        this.name = name;
        Sound = sound;
    }

    public string name { get; }
    internal ISound Sound { get; }
    public float length => Sound.LengthSeconds;
    public override string ToString() => name;
}

/// <summary>A player on an object: one clip, loop flag; play, stop, playing state.</summary>
public sealed class AudioSource : Component
{
    private IVoice? voice;
    private AudioClip? clipValue;

    public bool loop;
    private float volumeValue = 1f;

    /// <summary>The player's volume, 0 to 1; a change reaches a sounding voice at once.</summary>
    public float volume
    {
        get => volumeValue;
        set
        {
            volumeValue = Math.Clamp(value, 0f, 1f);
            if (voice is not null) voice.Volume = volumeValue;
        }
    }

    public AudioClip? clip
    {
        get => clipValue;
        set
        {
            if (ReferenceEquals(clipValue, value)) return;
            voice?.Dispose();
            voice = null;
            clipValue = value;
        }
    }

    public bool isPlaying => voice is not null && voice.IsPlaying && !IsDestroyed;

    public void Play()
    {
        if (clipValue is null || IsDestroyed) return;
        voice ??= world.Audio.CreateVoice(clipValue.Sound);
        voice.Volume = volumeValue;
        voice.Stop();
        voice.Play(loop);
    }

    public void Stop() => voice?.Stop();

    public override void OnDestroy()
    {
        voice?.Dispose();
        voice = null;
    }
}
