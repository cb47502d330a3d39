/*
 * Gives each source at most one voice, held in _voices from its first Play until its clip changes
 * or the source is released. Play goes through VoiceFor to MakeVoice, which picks a stream fed
 * from samples, a music file or an alias of a decoded sound; the other requests look the voice up
 * with Find and are dropped when there is none. Update has to run each frame, because streams are
 * refilled and looping effects restarted only there. Decoded sounds hang on the clip's Handle and
 * are shared by the voices until Dispose unloads them.
 */
using System.Runtime.InteropServices;
using Rl = Raylib_cs;

namespace LatticeDash.Platform;

/// <summary>
/// Plays through the sound card (needs <see cref="AudioDevice.IsOpen"/>). Effects are decoded once per clip and
/// played through one alias per source, so a clip can overlap itself. Stored music is streamed from its
/// file; music made from samples is streamed from memory, wrapping at its end for a gapless loop.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// Both the buffer size streams are created with and the frame count each Fill hands over, so
    /// the two must stay equal. At 44.1 kHz one buffer lasts about 93 ms, which is how long a
    /// refill may be late.
    /// </summary>
    private const int StreamFrames = 4096;

    private sealed class LoadedSound(Rl.Sound sound)
    {
        public readonly Rl.Sound Sound = sound;
    }

    private abstract class Voice
    {
        public bool Loop;
        public bool Paused;
        public abstract void Play();
        public abstract void Pause();
        public abstract void Resume();
        public abstract void Stop();
        public abstract void Volume(float volume);
        public abstract void Update();
        public abstract void Unload();
    }

    private sealed class SoundVoice(Rl.Sound alias) : Voice
    {
        /// <summary>
        /// Tells an alias that ran out from one that was stopped: raylib reports both as not
        /// playing, and only the first may be restarted.
        /// </summary>
        private bool _started;
        public override void Play() { Rl.Raylib.PlaySound(alias); _started = true; Paused = false; }
        public override void Pause() { Rl.Raylib.PauseSound(alias); Paused = true; }
        public override void Resume() { Rl.Raylib.ResumeSound(alias); Paused = false; }
        public override void Stop() { Rl.Raylib.StopSound(alias); _started = false; }
        public override void Volume(float volume) => Rl.Raylib.SetSoundVolume(alias, volume);
        public override void Update()
        {
            // The loop restarts at the first Update after the sound ran out, so up to a frame of
            // silence can fall between rounds.
            if (Loop && _started && !Paused && !Rl.Raylib.IsSoundPlaying(alias)) Rl.Raylib.PlaySound(alias);
        }
        /// <summary>
        /// Frees the alias alone; the samples belong to the LoadedSound and may still serve other
        /// voices.
        /// </summary>
        public override void Unload() => Rl.Raylib.UnloadSoundAlias(alias);
    }

    private sealed class MusicVoice(Rl.Music music) : Voice
    {
        /// <summary>
        /// Music is a struct passed to raylib by value, so Looping has to be set on this copy
        /// before the call that reads it.
        /// </summary>
        private Rl.Music _music = music;
        /// <summary>
        /// Stopping first rewinds the stream; playing alone would carry on from where it was.
        /// </summary>
        public override void Play() { _music.Looping = Loop; Rl.Raylib.StopMusicStream(_music); Rl.Raylib.PlayMusicStream(_music); Paused = false; }
        public override void Pause() { Rl.Raylib.PauseMusicStream(_music); Paused = true; }
        public override void Resume() { Rl.Raylib.ResumeMusicStream(_music); Paused = false; }
        public override void Stop() => Rl.Raylib.StopMusicStream(_music);
        public override void Volume(float volume) => Rl.Raylib.SetMusicVolume(_music, volume);
        public override void Update()
        {
            _music.Looping = Loop;
            Rl.Raylib.UpdateMusicStream(_music);
        }
        public override void Unload() => Rl.Raylib.UnloadMusicStream(_music);
    }

    private sealed class PcmStreamVoice(Rl.AudioStream stream, AudioClip clip) : Voice
    {
        private readonly short[] _chunk = new short[StreamFrames * clip.Channels];
        /// <summary>
        /// Next frame of the clip to copy, counted in frames rather than samples.
        /// </summary>
        private int _frame;
        private bool _ended;
        private int _silentBuffers;

        /// <summary>
        /// The stream has two buffers, and both are filled before it starts. The three resets must
        /// precede Fill, which reads them, and so must the caller's setting of Loop, since a short
        /// clip can wrap already here.
        /// </summary>
        public override void Play()
        {
            _frame = 0;
            _ended = false;
            _silentBuffers = 0;
            Rl.Raylib.StopAudioStream(stream);
            Fill();
            Fill();
            Rl.Raylib.PlayAudioStream(stream);
            Paused = false;
        }
        public override void Pause() { Rl.Raylib.PauseAudioStream(stream); Paused = true; }
        public override void Resume() { Rl.Raylib.ResumeAudioStream(stream); Paused = false; }
        public override void Stop() => Rl.Raylib.StopAudioStream(stream);
        public override void Volume(float volume) => Rl.Raylib.SetAudioStreamVolume(stream, volume);
        public override void Update()
        {
            // A paused or stopped stream is left alone, so its place in the clip does not move.
            if (!Rl.Raylib.IsAudioStreamPlaying(stream)) return;
            while (Rl.Raylib.IsAudioStreamProcessed(stream))
            {
                // The buffer with the clip's last samples plays while its twin is refilled: one buffer of
                // silence after it, then stop.
                if (_ended && ++_silentBuffers > 1) { Rl.Raylib.StopAudioStream(stream); return; }
                Fill();
            }
        }

        /// <summary>
        /// Fills one buffer, wrapping inside it when looping. For a clip of 10,000 frames the third
        /// call finds 1,808 left: with Loop it adds 2,288 from the beginning and leaves _frame at
        /// 2,288; without, it sets _ended and the rest of the buffer is silent.
        /// </summary>
        private unsafe void Fill()
        {
            var samples = clip.Samples;
            int channels = clip.Channels, frames = samples.Length / channels, written = 0;
            while (written < StreamFrames && !_ended)
            {
                if (_frame >= frames)
                {
                    if (!Loop) { _ended = true; break; }
                    _frame = 0;
                }
                int n = Math.Min(StreamFrames - written, frames - _frame);
                samples.Slice(_frame * channels, n * channels).CopyTo(_chunk.AsSpan(written * channels));
                written += n;
                _frame += n;
            }
            // The chunk is reused, so without this the tail of the previous buffer would sound
            // again after the clip's end.
            _chunk.AsSpan(written * channels).Clear();
            fixed (short* p = _chunk) Rl.Raylib.UpdateAudioStream(stream, p, StreamFrames);
        }

        public override void Unload() => Rl.Raylib.UnloadAudioStream(stream);
    }

    /// <summary>
    /// The clip is stored beside the voice so that VoiceFor can notice that the source has been
    /// given another one.
    /// </summary>
    private readonly Dictionary<AudioSource, (AudioClip Clip, Voice Voice)> _voices = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Clips whose Handle holds a sound decoded here, kept so that Dispose can find and unload
    /// them.
    /// </summary>
    private readonly HashSet<AudioClip> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _reported = new();

    public void Play(AudioSource source)
    {
        if (source.Clip is not { } clip) return;
        var voice = VoiceFor(source, clip);
        if (voice == null) return;
        // Loop goes in before Play, because the streamed voices read it while starting.
        voice.Loop = source.Loop;
        voice.Volume(source.Volume);
        voice.Play();
    }

    public void Pause(AudioSource source) => Find(source)?.Pause();
    public void Resume(AudioSource source) => Find(source)?.Resume();
    public void Stop(AudioSource source) => Find(source)?.Stop();
    public void SetVolume(AudioSource source, float volume) => Find(source)?.Volume(volume);

    public void SetLoop(AudioSource source, bool loop)
    {
        if (Find(source) is { } voice) voice.Loop = loop;
    }

    public void Release(AudioSource source)
    {
        if (!_voices.Remove(source, out var entry)) return;
        entry.Voice.Stop();
        entry.Voice.Unload();
    }

    public void Update()
    {
        foreach (var (_, entry) in _voices) entry.Voice.Update();
    }

    private Voice? Find(AudioSource source) => _voices.TryGetValue(source, out var entry) ? entry.Voice : null;

    private Voice? VoiceFor(AudioSource source, AudioClip clip)
    {
        if (_voices.TryGetValue(source, out var entry))
        {
            if (ReferenceEquals(entry.Clip, clip)) return entry.Voice;
            // A voice is bound to one clip, so the old one is stopped and unloaded before its
            // replacement is made.
            Release(source);
        }
        var voice = MakeVoice(clip);
        // A failed voice is not stored: later requests find nothing and the next Play tries again.
        if (voice != null) _voices[source] = (clip, voice);
        return voice;
    }

    private Voice? MakeVoice(AudioClip clip)
    {
        if (clip.IsStreamed && clip.IsFromSamples)
        {
            // Applies only to streams loaded afterwards, so it must come before LoadAudioStream.
            Rl.Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
            var stream = Rl.Raylib.LoadAudioStream((uint)clip.SampleRate, 16, (uint)clip.Channels);
            if (Rl.Raylib.IsAudioStreamValid(stream)) return new PcmStreamVoice(stream, clip);
            return Failed(clip);
        }
        if (clip.IsStreamed)
        {
            var music = Rl.Raylib.LoadMusicStream(clip.File);
            if (Rl.Raylib.IsMusicValid(music)) return new MusicVoice(music);
            return Failed(clip);
        }
        if (SoundOf(clip) is not { } sound) return null;
        return new SoundVoice(Rl.Raylib.LoadSoundAlias(sound.Sound));
    }

    private LoadedSound? SoundOf(AudioClip clip)
    {
        // Handle has three states: a LoadedSound once decoded, false after a failed load, which is
        // not tried again, and null before the first try.
        if (clip.Handle is LoadedSound loaded) return loaded;
        if (clip.Handle is false) return null;
        var sound = clip.IsFromSamples ? FromSamples(clip) : Rl.Raylib.LoadSound(clip.File);
        if (!Rl.Raylib.IsSoundValid(sound))
        {
            clip.Handle = false;
            Failed(clip);
            return null;
        }
        loaded = new LoadedSound(sound);
        clip.Handle = loaded;
        _sounds.Add(clip);
        return loaded;
    }

    private static unsafe Rl.Sound FromSamples(AudioClip clip)
    {
        var samples = clip.Samples;
        fixed (short* p = samples)
        {
            var wave = new Rl.Wave
            {
                SampleCount = (uint)(samples.Length / clip.Channels),
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = p,
            };
            // Raylib copies the samples into its own buffer. Its "sample count" field counts frames.
            return Rl.Raylib.LoadSoundFromWave(wave);
        }
    }

    /// <summary>
    /// Logs once per clip path, however often Play is repeated, and returns null so that MakeVoice
    /// can return the call directly.
    /// </summary>
    private Voice? Failed(AudioClip clip)
    {
        if (_reported.Add(clip.Path)) Log.Error($"[RaylibAudioBackend] Play(): Could not play \"{(clip.File.Length > 0 ? clip.File : clip.Path)}\".");
        return null;
    }

    public void Dispose()
    {
        // Aliases go before the sounds whose samples they share. The keys are copied because
        // Release removes entries from the dictionary.
        foreach (var source in _voices.Keys.ToArray()) Release(source);
        foreach (var clip in _sounds)
        {
            if (clip.Handle is LoadedSound loaded) Rl.Raylib.UnloadSound(loaded.Sound);
            // Clears the handle so that no later Play makes an alias of an unloaded sound.
            clip.Handle = null;
        }
        _sounds.Clear();
    }
}
