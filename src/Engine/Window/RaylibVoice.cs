/*
 * Plays one clip as a raylib music stream, created by RaylibAudio and removed from its set on
 * disposal. The constructor loads the stream, and the playback calls then pass it to raylib. If
 * decoding failed or the voice is disposed, valid is false and those calls do nothing.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Gale;

/// <summary>
/// One clip streamed by raylib from memory. The stream decodes as it plays, so the file's bytes are copied to
/// native memory that stays put until the voice is disposed.
/// </summary>
internal sealed unsafe class RaylibVoice : IAudioVoice
{
    private readonly RaylibAudio owner;
    private byte* data;
    private Music music;
    private bool valid;

    public RaylibVoice(AudioClip clip, RaylibAudio owner)
    {
        this.owner = owner;
        byte[] bytes = clip.Data;
        data = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(data, bytes.Length));
        // Raylib picks the decoder by this extension, read as a NUL-terminated C string; every
        // format but Wav goes in as Ogg.
        ReadOnlySpan<byte> type = clip.Format == AudioFormat.Wav ? ".wav\0"u8 : ".ogg\0"u8;
        fixed (byte* t = type)
        {
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)t, data, bytes.Length);
        }

        valid = Raylib.IsMusicValid(music);
        if (!valid)
        {
            Log.Warning($"the audio device cannot decode the clip '{clip.Name}'; it plays silently");
        }
    }

    public bool Loop
    {
        // Sets only the flag in the struct held here; raylib sees it when the struct is next
        // passed, as in Update.
        set => music.Looping = value;
    }

    public void Play()
    {
        if (valid)
        {
            Raylib.PlayMusicStream(music);
        }
    }

    public void Pause()
    {
        if (valid)
        {
            Raylib.PauseMusicStream(music);
        }
    }

    public void Resume()
    {
        if (valid)
        {
            Raylib.ResumeMusicStream(music);
        }
    }

    public void Stop()
    {
        if (valid)
        {
            Raylib.StopMusicStream(music);
        }
    }

    public void Seek(float seconds)
    {
        if (valid)
        {
            Raylib.SeekMusicStream(music, seconds);
        }
    }

    public void SetVolume(float volume)
    {
        if (valid)
        {
            Raylib.SetMusicVolume(music, volume);
        }
    }

    /// <summary>
    /// Refills the stream's buffers, so it must be called regularly while the clip plays or the
    /// sound runs dry.
    /// </summary>
    public void Update()
    {
        if (valid)
        {
            Raylib.UpdateMusicStream(music);
        }
    }

    public void Dispose()
    {
        // Null data marks a voice already disposed, so a second call cannot free twice.
        if (data is null)
        {
            return;
        }

        // The stream goes first, because its decoder reads from data until it is unloaded.
        if (valid)
        {
            Raylib.UnloadMusicStream(music);
            valid = false;
        }

        NativeMemory.Free(data);
        data = null;
        owner.Forget(this);
    }
}
