/*
 * Checks that SoundFile.Read takes length and format from the bytes, using WAVs generated by
 * TestSounds and Ogg files from the repository's sounds folder. Bad bytes must give null and a
 * reason, not an exception.
 */
using Engine.Audio;
using Engine.Tests.Rendering;

namespace Engine.Tests.Audio;

public class SoundFileTests
{
    public static TheoryData<string, double> Lengths => new()
    {
        { "wav 1 s mono 16-bit", 1.0 },
        { "wav 2.5 s stereo 8-bit 22050", 2.5 },
        { "ogg music", 9.6 },
        { "ogg hum", 2.0 },
        { "ogg click", 0.06 },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Lengths_come_from_the_file_contents(string name, double seconds)
    {
        // For Ogg rows, name[4..] cuts off "ogg ", so "ogg music" reads sounds/music.ogg.
        byte[] bytes = name switch
        {
            "wav 1 s mono 16-bit" => TestSounds.Wav(1.0),
            "wav 2.5 s stereo 8-bit 22050" => TestSounds.Wav(2.5, 22050, channels: 2, bitsPerSample: 8),
            _ => File.ReadAllBytes(Path.Combine(RepositoryContent.Folder, "sounds", name[4..] + ".ogg")),
        };
        var sound = SoundFile.Read(name, bytes, out var error);
        Assert.Null(error);
        Assert.NotNull(sound);
        Assert.Equal(seconds, sound.LengthSeconds, 3);
        Assert.Equal(name.StartsWith("ogg") ? SoundFormat.Ogg : SoundFormat.Wav, sound.Format);
    }

    [Fact]
    public void Files_that_are_not_sounds_are_refused_with_a_reason()
    {
        // TestSounds.Wav puts its "data" tag at offset 36, so the cut falls just before it.
        var noData = TestSounds.Wav(1.0)[..36]; // header without its data chunk
        // The first 64 bytes still begin as a real Ogg file, so the refusal must name Ogg rather
        // than say "not a WAV".
        var tornOgg = File.ReadAllBytes(Path.Combine(RepositoryContent.Folder, "sounds", "music.ogg"))[..64];
        foreach (var (bytes, reason) in new[] { ("hello"u8.ToArray(), "not a WAV"), (noData, "data"), (tornOgg, "Ogg") })
        {
            Assert.Null(SoundFile.Read("x", bytes, out var error));
            Assert.Contains(reason, error);
        }
    }
}
