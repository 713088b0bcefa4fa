using RoboTidy.Platform.Audio;
using RoboTidy.Platform.Content;

namespace RoboTidy.Desktop.Audio;

/// <summary>Whose volume control a voice answers to.</summary>
internal enum VoiceGroup : byte
{
    Effects,
    Music,
}

/// <summary>One sounding take: its clip, the source it plays for (if any), its level and its fade.</summary>
internal sealed class Voice
{
    public int Handle;
    public string Clip = "";
    public int Take;
    public AudioSource? Source;
    public VoiceGroup Group;
    public bool Loop;

    /// <summary>The level before fades and the group's volume: the source's volume times the take's variation.</summary>
    public float Level;
    public GainRamp Ramp;
    public bool Stopping;

    /// <summary>Paused where it is while the game is paused; its fade and its end wait too.</summary>
    public bool Held;
    public double Started;
    public float Applied = -1f;

    /// <summary>Whether the voice still sounds and is not on its way out.</summary>
    public bool Live => Handle >= 0 && !Stopping;
}

/// <summary>
/// Every voice the desktop audio has started: fades them in and out with the wall clock, applies the music and
/// effects volumes, keeps a source from piling up overlapping takes, and lets go of voices that have ended.
/// </summary>
internal sealed class VoiceMixer(ISoundOutput output, AudioTrace? trace, Func<long> frame)
{
    /// <summary>Overlapping one-shots one source may have; the oldest makes way (a chime asked for again and again).</summary>
    public const int VoicesPerSource = 3;

    private readonly List<Voice> _voices = new(64);
    private readonly List<Voice> _ended = new(16);
    private double _last = double.NaN;

    public float MusicVolume { get; private set; } = 1f;

    public float EffectsVolume { get; private set; } = 1f;

    public IReadOnlyList<Voice> Voices => _voices;

    public ISoundOutput Output => output;

    /// <summary>The two player-facing volumes, 0 to 1; they apply to sounding voices from the next update on.</summary>
    public void SetVolumes(float music, float effects)
    {
        MusicVolume = Math.Clamp(music, 0f, 1f);
        EffectsVolume = Math.Clamp(effects, 0f, 1f);
    }

    /// <summary>Starts a take; null when the output cannot play it.</summary>
    public Voice? Start(SoundClip clip, int take, AudioSource? source, VoiceGroup group, float level, float pitch, bool loop, double fadeIn, double startAt, double now)
    {
        if (source is not null && !loop)
        {
            MakeRoomFor(source, now);
        }

        var ramp = new GainRamp(fadeIn > 0 ? 0f : 1f);
        ramp.To(1f, fadeIn);
        var first = level * ramp.Gain * VolumeOf(group);
        var file = clip.Files[Math.Clamp(take, 0, clip.Files.Count - 1)];
        var handle = output.Start(file, loop, first, pitch, startAt, now);
        trace?.Write(now, frame(), "start", clip.Name, take, source?.gameObject.name, level * VolumeOf(group), pitch);
        if (handle < 0)
        {
            return null;
        }

        var v = new Voice
        {
            Handle = handle, Clip = clip.Name, Take = take, Source = source, Group = group, Loop = loop, Level = level, Ramp = ramp, Started = now, Applied = first,
        };
        _voices.Add(v);
        return v;
    }

    /// <summary>
    /// Holds every sounding voice of a group where it is (true), or lets the held ones go on (false). Voices started
    /// while a group is held play as usual.
    /// </summary>
    public void Hold(VoiceGroup group, bool held, double now)
    {
        foreach (var v in _voices)
        {
            if (v.Group == group && v.Handle >= 0 && v.Held != held)
            {
                v.Held = held;
                output.Pause(v.Handle, held, now);
                trace?.Write(now, frame(), held ? "hold" : "go on", v.Clip, v.Take, v.Source?.gameObject.name);
            }
        }
    }

    /// <summary>Fades a voice out over the given seconds and then stops it (a held voice stops at once: it does not come back).</summary>
    public void FadeOut(Voice v, double seconds, double now)
    {
        if (!v.Live)
        {
            return;
        }

        if (v.Held)
        {
            v.Held = false;
            seconds = 0;
        }

        v.Stopping = true;
        v.Ramp.To(0f, seconds);
        trace?.Write(now, frame(), "fade", v.Clip, v.Take, v.Source?.gameObject.name, 0f, (float)seconds);
    }

    /// <summary>Brings a voice back to full (a loop asked for again while it was fading out, or fading in).</summary>
    public void Restore(Voice v, double seconds)
    {
        if (v.Handle < 0)
        {
            return;
        }

        v.Stopping = false;
        v.Ramp.To(1f, seconds);
    }

    /// <summary>Fades out everything a source is sounding: one-shots quickly, loops a little slower.</summary>
    public void FadeOutSource(AudioSource source, double oneShotSeconds, double loopSeconds, double now)
    {
        foreach (var v in _voices)
        {
            if (v.Source == source)
            {
                FadeOut(v, v.Loop ? loopSeconds : oneShotSeconds, now);
            }
        }
    }

    /// <summary>The source's live loop of a clip, if it has one.</summary>
    public Voice? LoopOf(AudioSource source, string clip)
    {
        foreach (var v in _voices)
        {
            if (v.Source == source && v.Loop && v.Clip == clip && v.Handle >= 0)
            {
                return v;
            }
        }

        return null;
    }

    /// <summary>Whether a live voice of the clip started within the last few seconds (keeps cues from stuttering).</summary>
    public bool StartedWithin(string clip, double seconds, double now)
    {
        foreach (var v in _voices)
        {
            if (v.Clip == clip && now - v.Started < seconds)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Advances every fade to the clock, applies the volumes, and lets go of voices that are over.</summary>
    public void Update(double now)
    {
        var dt = double.IsNaN(_last) ? 0 : Math.Max(0, now - _last);
        _last = now;
        foreach (var v in _voices)
        {
            if (v.Held)
            {
                continue;
            }

            v.Ramp.Advance(dt);
            if (v.Stopping && v.Ramp.Gain <= 0f)
            {
                output.Stop(v.Handle);
                trace?.Write(now, frame(), "stop", v.Clip, v.Take, v.Source?.gameObject.name);
                _ended.Add(v);
                continue;
            }

            if (!output.IsSounding(v.Handle, now))
            {
                output.Stop(v.Handle);
                trace?.Write(now, frame(), "end", v.Clip, v.Take, v.Source?.gameObject.name);
                _ended.Add(v);
                continue;
            }

            var gain = v.Level * v.Ramp.Gain * VolumeOf(v.Group);
            if (gain != v.Applied)
            {
                v.Applied = gain;
                output.SetGain(v.Handle, gain);
            }
        }

        if (_ended.Count > 0)
        {
            foreach (var v in _ended)
            {
                v.Handle = -1;
                _voices.Remove(v);
            }

            _ended.Clear();
        }

        output.Update();
    }

    /// <summary>Stops every voice at once (closing the device).</summary>
    public void Clear()
    {
        foreach (var v in _voices)
        {
            output.Stop(v.Handle);
            v.Handle = -1;
        }

        _voices.Clear();
    }

    private float VolumeOf(VoiceGroup g) => g == VoiceGroup.Music ? MusicVolume : EffectsVolume;

    private void MakeRoomFor(AudioSource source, double now)
    {
        Voice? oldest = null;
        var count = 0;
        foreach (var v in _voices)
        {
            if (v.Source == source && !v.Loop && v.Live)
            {
                count++;
                if (oldest is null || v.Started < oldest.Started)
                {
                    oldest = v;
                }
            }
        }

        if (count >= VoicesPerSource && oldest is not null)
        {
            FadeOut(oldest, 0.03, now);
        }
    }
}
