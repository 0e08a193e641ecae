using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace PirateCode.Engine.Raylib.Audio;

/// <summary>
/// Plays the engine's sound through raylib. The engine decides what plays (see
/// <see cref="AudioSystem"/> and <see cref="AudioVoice"/>); this mirrors it once per frame. Each voice
/// gets a raylib audio stream fed from the clip's float samples, so looping is seamless, a voice can
/// start part-way into its clip (after a seek), any number of voices of one clip overlap, and a sound
/// that runs to its end plays out its last samples instead of being cut at the frame it ended.
/// Without a sound device everything here does nothing and one warning says so.
/// <para>The host calls <see cref="Open"/> once, <see cref="Update"/> after each frame of the world,
/// and <see cref="Dispose"/> at the end. Call them all from the main thread.</para>
/// </summary>
public sealed class RaylibAudio : IHostService
{
    /// <summary>Sample frames per half of a stream's double buffer: about 93 ms at 44,100 Hz, enough to ride out a slow frame.</summary>
    public const int STREAM_BUFFER_FRAMES = 4096;

    /// <summary>A voice that ran to its end gets at most this many updates to play out its tail.</summary>
    private const int MAX_DRAIN_UPDATES = 120;

    private readonly Dictionary<long, StreamVoice> streams = [];
    private readonly List<AudioVoice> voices = [];
    private readonly List<long> finished = [];
    private int updateCount;
    private bool disposed;

    private RaylibAudio(bool ready) => isReady = ready;

    /// <summary>True when a sound device was opened; false when the game runs silent.</summary>
    public bool isReady { get; private set; }

    /// <summary>Raylib streams now open (playing, paused or playing out a tail).</summary>
    public int streamCount => streams.Count;

    /// <summary>Opens the sound device. Without one the game runs silent, with one warning in the log.</summary>
    public static RaylibAudio Open()
    {
        RL.InitAudioDevice();
        var ready = RL.IsAudioDeviceReady();
        if (ready) Log.Info("Sound device ready.");
        else Log.Warning("No sound device: the game runs silent.");
        return new RaylibAudio(ready);
    }

    /// <summary>Mirrors the voices of <paramref name="world"/>: starts new ones, applies volume, pitch, pan and pauses, feeds the streams, and ends the voices that have ended.</summary>
    public void Update(World world)
    {
        if (!isReady || disposed) return;
        updateCount++;
        AudioSystem.CollectVoices(world, voices);
        foreach (var voice in voices)
        {
            if (!streams.TryGetValue(voice.id, out var stream))
            {
                stream = StreamVoice.Start(voice);
                if (stream is null) continue;
                streams.Add(voice.id, stream);
            }
            stream.lastSeen = updateCount;
            stream.Apply(voice);
            stream.Feed();
        }

        finished.Clear();
        foreach (var (id, stream) in streams)
        {
            if (stream.lastSeen == updateCount) continue;
            if (!stream.draining)
            {
                // Gone from the engine: stopped (silence it now) or ran to its end (let the tail play out).
                if (stream.voice.endedNaturally && !stream.voice.paused) stream.BeginDrain(updateCount);
                else { finished.Add(id); continue; }
            }
            stream.Feed();
            if (stream.drained || updateCount - stream.drainStarted > MAX_DRAIN_UPDATES) finished.Add(id);
        }
        foreach (var id in finished)
        {
            streams[id].Close();
            streams.Remove(id);
        }
    }

    /// <summary>Stops and unloads every stream and closes the sound device.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var stream in streams.Values) stream.Close();
        streams.Clear();
        if (isReady) RL.CloseAudioDevice();
        isReady = false;
    }

    /// <summary>One engine voice on one raylib stream.</summary>
    private sealed class StreamVoice
    {
        private readonly AudioStream stream;
        private readonly float[] buffer;
        private long cursor;
        private bool loop;
        private bool pausedNow;
        private float volume = -1f;
        private float pitch = -1f;
        private float pan = -2f;
        private int silentBuffers;

        private StreamVoice(AudioVoice voice, AudioStream stream)
        {
            this.voice = voice;
            this.stream = stream;
            buffer = new float[STREAM_BUFFER_FRAMES * voice.clip.channels];
            cursor = Math.Clamp((long)(voice.position * voice.clip.frequency), 0, voice.clip.samples);
            loop = voice.loop;
        }

        public AudioVoice voice { get; }
        public int lastSeen;
        public bool draining;
        public int drainStarted;

        /// <summary>Two buffers of nothing but silence have been queued since the end, so the last real samples have been heard.</summary>
        public bool drained => silentBuffers >= 2;

        public static StreamVoice? Start(AudioVoice voice)
        {
            var clip = voice.clip;
            if (clip.samples == 0 || clip.channels is < 1 or > 2) return null;
            RL.SetAudioStreamBufferSizeDefault(STREAM_BUFFER_FRAMES);
            var raw = RL.LoadAudioStream((uint)clip.frequency, 32, (uint)clip.channels);
            if (!RL.IsAudioStreamValid(raw))
            {
                Log.Warning($"Sound '{clip.name}' could not get an audio stream; it stays silent.");
                return null;
            }
            var s = new StreamVoice(voice, raw);
            s.Apply(voice);
            s.Feed();
            RL.PlayAudioStream(raw);
            if (s.pausedNow) RL.PauseAudioStream(raw);
            return s;
        }

        public void Apply(AudioVoice v)
        {
            loop = v.loop;
            if (v.volume != volume) RL.SetAudioStreamVolume(stream, volume = v.volume);
            var p = MathF.Max(v.pitch, 0.01f);
            if (p != pitch) RL.SetAudioStreamPitch(stream, pitch = p);
            if (v.pan != pan) RL.SetAudioStreamPan(stream, ToRaylibPan(pan = v.pan));
            var hold = v.paused || v.pitch < 0.01f;
            if (hold != pausedNow)
            {
                pausedNow = hold;
                if (hold) RL.PauseAudioStream(stream);
                else RL.ResumeAudioStream(stream);
            }
        }

        public void BeginDrain(int update)
        {
            draining = true;
            drainStarted = update;
            loop = false;
        }

        /// <summary>Refills each half of the double buffer that raylib has finished with.</summary>
        public unsafe void Feed()
        {
            for (var guard = 0; guard < 2 && RL.IsAudioStreamProcessed(stream); guard++)
            {
                var real = Fill();
                if (real) silentBuffers = 0;
                else silentBuffers++;
                fixed (float* data = buffer) RL.UpdateAudioStream(stream, data, STREAM_BUFFER_FRAMES);
            }
        }

        /// <summary>Copies the next buffer's worth of the clip (wrapping when looping, silence after the end); false when it held no sound.</summary>
        private bool Fill()
        {
            var clip = voice.clip;
            var data = clip.data;
            var channels = clip.channels;
            var frames = data.Length / channels;
            var written = 0;
            var any = false;
            while (written < STREAM_BUFFER_FRAMES)
            {
                if (cursor >= frames)
                {
                    if (loop && frames > 0) cursor = 0;
                    else
                    {
                        Array.Clear(buffer, written * channels, (STREAM_BUFFER_FRAMES - written) * channels);
                        break;
                    }
                }
                var take = (int)Math.Min(STREAM_BUFFER_FRAMES - written, frames - cursor);
                Array.Copy(data, cursor * channels, buffer, written * channels, take * channels);
                cursor += take;
                written += take;
                any = true;
            }
            return any;
        }

        public void Close()
        {
            RL.StopAudioStream(stream);
            RL.UnloadAudioStream(stream);
        }
    }

    /// <summary>The engine's pan, -1 (left) .. 1 (right), on raylib's 0..1 scale, whose 1 is the left channel.</summary>
    internal static float ToRaylibPan(float pan) => Math.Clamp(0.5f - 0.5f * pan, 0f, 1f);
}
