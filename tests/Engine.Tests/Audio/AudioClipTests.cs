/*
 * Checks what AudioClip reads from the headers of WAV and Ogg Vorbis files, and which files it
 * refuses. The files come from AudioFiles, which builds them in memory with silent samples, so
 * every expected number follows from the arguments passed to it. Two tables feed the theories, one
 * of readable files and one of broken ones, and a loop cuts good files at each length. The last
 * test takes the same files through BundleWriter and AssetBundle, where a broken clip has to fail
 * while the bundle is being built.
 */
using Gale;

namespace Engine.Tests.Audio;

public sealed class AudioClipTests
{
    /// <summary>
    /// Columns are label, file, frequency, channels, samples per channel and seconds, where seconds
    /// is samples / frequency: 12000 / 48000 = 0.25. For Ogg the length is the last granule of the
    /// Vorbis stream. Pages with granule -1 must not count, and neither must the Theora pages,
    /// whose granules are a thousand times larger. The row with an unset size declares
    /// uint.MaxValue data bytes, so its 250 samples can only come from the bytes present.
    /// </summary>
    public static TheoryData<string, byte[], int, int, int, float> Lengths => new()
    {
        { "16-bit stereo", AudioFiles.Wav(44100, 2, 16, 44100), 44100, 2, 44100, 1f },
        { "8-bit mono", AudioFiles.Wav(8000, 1, 8, 4000), 8000, 1, 4000, 0.5f },
        { "float", AudioFiles.Wav(48000, 1, 32, 12000, formatTag: 3), 48000, 1, 12000, 0.25f },
        { "extensible PCM", AudioFiles.Wav(22050, 2, 24, 22050 * 3, extensible: true), 22050, 2, 22050 * 3, 3f },
        { "odd chunk before fmt", AudioFiles.Wav(1000, 1, 16, 1500, listChunkFirst: true), 1000, 1, 1500, 1.5f },
        { "streamed, size unset", AudioFiles.Wav(1000, 1, 16, 250, declaredDataSize: uint.MaxValue), 1000, 1, 250, 0.25f },
        { "ogg", AudioFiles.Ogg(44100, 2, [1024, 2048, 88200]), 44100, 2, 88200, 2f },
        { "ogg, pages ending no packet", AudioFiles.Ogg(48000, 1, [24000, -1, 36000, -1]), 48000, 1, 36000, 0.75f },
        { "ogg with a theora stream", AudioFiles.Ogg(16000, 1, [8000, 16000], otherStream: true), 16000, 1, 16000, 1f },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Headers_give_the_format_and_length(string what, byte[] file, int frequency, int channels, int samples, float seconds)
    {
        var clip = new AudioClip(what, file);
        Assert.Equal(frequency, clip.Frequency);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(samples, clip.Samples);
        Assert.Equal(seconds, clip.Length, 5);
    }

    /// <summary>
    /// Each row pairs a file with the part of the message that tells its fault from the others.
    /// Slicing 8 bytes off a WAV with no frames removes exactly the empty data chunk's id and size.
    /// The last row puts a bad page between two good Ogg files, so a reader that skipped ahead to
    /// the next good page would fail here.
    /// </summary>
    public static TheoryData<byte[], string> Broken => new()
    {
        { [.. "RIFX"u8, 0, 0, 0, 0, .. "WAVE"u8], "neither a WAV file nor an Ogg Vorbis file" },
        { [.. "RIFF"u8, 4, 0, 0, 0, .. "AVI "u8], "has no RIFF WAVE header" },
        { AudioFiles.Wav(8000, 1, 16, 10, formatTag: 0x55), "is not PCM (format tag 0x0055)" },
        { AudioFiles.Wav(8000, 0, 16, 10), "declares 0 channels at 8000 Hz" },
        { AudioFiles.Wav(8000, 1, 16, 0)[..^8], "has no data chunk" },
        { [.. "RIFF"u8, 12, 0, 0, 0, .. "WAVE"u8, .. "data"u8, 0, 0, 0, 0], "has no fmt chunk before its samples" },
        { [.. "RIFF"u8, 20, 0, 0, 0, .. "WAVE"u8, .. "fmt "u8, 8, 0, 0, 0, 1, 0, 1, 0, 0, 0, 0, 0], "has a damaged fmt chunk (8 bytes)" },
        { AudioFiles.Ogg(44100, 2, [100], codec: "OpusHe"), "has no Vorbis stream" },
        { AudioFiles.Ogg(0, 2, [100]), "declares 2 channels at 0 Hz" },
        { [.. AudioFiles.Ogg(44100, 1, [100]), .. "OggX"u8, .. new byte[40], .. AudioFiles.Ogg(44100, 1, [200])], "has a damaged page at byte" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_headers_are_refused_with_the_clip_named(byte[] file, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => new AudioClip("boom", file));
        Assert.Contains("'boom'", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData("wav")]
    [InlineData("ogg")]
    public void Every_truncation_reads_or_is_refused_as_invalid_data(string kind)
    {
        byte[] file = kind == "wav" ? AudioFiles.Wav(8000, 2, 16, 100, listChunkFirst: true) : AudioFiles.Ogg(8000, 2, [100, -1, 400, 800]);
        for (int length = 0; length < file.Length; length++)
        {
            // Only InvalidDataException is swallowed. An index or overflow error from the parser,
            // or a failed range assertion, still fails the test.
            try
            {
                var clip = new AudioClip("cut", file[..length]);
                // A cut file may report fewer samples than the whole one but never more: 100
                // frames for the WAV, the last granule 800 for the Ogg.
                Assert.InRange(clip.Samples, 0, kind == "wav" ? 100 : 800);
            }
            catch (InvalidDataException)
            {
            }
        }
    }

    [Fact]
    public void Bundles_load_wav_and_ogg_files_as_clips_and_refuse_broken_ones_when_built()
    {
        string dir = Directory.CreateTempSubdirectory("clips").FullName;
        File.WriteAllBytes(Path.Combine(dir, "beep.wav"), AudioFiles.Wav(8000, 1, 16, 8000));
        File.WriteAllBytes(Path.Combine(dir, "tune.OGG"), AudioFiles.Ogg(8000, 1, [16000]));
        byte[] bytes = new BundleWriter("sounds").AddFolder(dir).ToArray();
        AssetBundle bundle = AssetBundle.LoadFromMemory(bytes)!;

        Assert.Equal(1f, bundle.LoadAsset<AudioClip>("beep")!.Length);
        Assert.Equal(2f, bundle.LoadAsset<AudioClip>("tune.OGG")!.Length);
        // The name exists but belongs to a clip, so asking for another type gives null, not an
        // exception.
        Assert.Null(bundle.LoadAsset<TextAsset>("beep"));

        // The two good files are still in the folder, so the message has to pick out the broken
        // one as well as name the bundle.
        File.WriteAllBytes(Path.Combine(dir, "broken.wav"), [1, 2, 3]);
        var e = Assert.Throws<InvalidDataException>(() => new BundleWriter("sounds").AddFolder(dir));
        Assert.Contains("'broken.wav'", e.Message);
        Assert.Contains("bundle 'sounds'", e.Message);
        Directory.Delete(dir, true);
    }
}
