namespace Songstrike.Engine;

/// <summary>
/// Audio without a device: each voice is a clock that runs at its pitch on unscaled time, stops at the end
/// of its clip (or wraps when looping). The game's timing hangs on it when no sound device is open.
/// </summary>
public sealed class VirtualAudioBackend : IAudioBackend
{
    private readonly List<VirtualVoice> voices = [];

    public bool PlaysOnDevice => false;

    public void Pump(double realSeconds)
    {
    }

    public IAudioVoice CreateVoice()
    {
        var voice = new VirtualVoice(this);
        voices.Add(voice);
        return voice;
    }

    public void Update(float unscaledDelta)
    {
        for (int i = 0; i < voices.Count; i++)
        {
            voices[i].Advance(unscaledDelta);
        }
    }

    private sealed class VirtualVoice(VirtualAudioBackend owner) : IAudioVoice
    {
        private double time;

        public AudioClip? Clip { get; set; }

        public bool IsPlaying { get; private set; }

        public float Time
        {
            get => (float)time;
            set => time = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, Math.Max(0f, Clip?.Length ?? 0f));
        }

        public float Pitch { get; set; } = 1f;

        public float Volume { get; set; } = 1f;

        public bool Loop { get; set; }

        public void Play()
        {
            if (Clip is not null)
            {
                IsPlaying = true;
            }
        }

        public void Pause() => IsPlaying = false;

        public void Stop()
        {
            IsPlaying = false;
            time = 0;
        }

        public void Dispose() => owner.voices.Remove(this);

        internal void Advance(float delta)
        {
            if (!IsPlaying || Clip is null)
            {
                return;
            }

            time += delta * Pitch;
            double length = Clip.Length;
            if (time >= length || time < 0)
            {
                // A negative pitch plays backwards and ends at the start instead.
                if (Loop && length > 0)
                {
                    time = ((time % length) + length) % length;
                }
                else
                {
                    time = 0;
                    IsPlaying = false;
                }
            }
        }
    }
}
