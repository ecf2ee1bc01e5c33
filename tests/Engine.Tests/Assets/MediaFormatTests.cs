/*
 * Checks that PNG, TGA, BMP and JPEG pictures and Ogg Vorbis sounds load through BuiltInResources,
 * and that damaged ones fail in a controlled way. Put writes bytes under the resources directory
 * of the temporary folder, and a load by key without the extension follows. Pictures are decoded
 * by the load itself, whereas a clip comes back unloaded and decodes after LoadAudioData, so its
 * failures surface in LoadState and the inherited errors list.
 */
using Engine.Assets;
using Engine.Audio;
using Engine.Rendering;
using StbImageWriteSharp;

namespace Engine.Tests.Assets;

/// <summary>Pictures and sounds of every format the package reads, whole and damaged.</summary>
public class MediaFormatTests : ResourceFolderTestBase
{
    /// <summary>
    /// The fixture files are read from the test output directory, so the build has to copy them
    /// there.
    /// </summary>
    private static readonly string Fixtures = Path.Join(AppContext.BaseDirectory, "Assets", "fixtures");

    // 8 x 4: red on the left half, blue on the right, top row first.
    private static byte[] Stripes()
    {
        var rgba = new byte[8 * 4 * 4];
        for (var i = 0; i < 8 * 4; i++)
        {
            // The remainder by 8 is the column: pixel 13 is column 5 of the second row, so it is
            // blue.
            var left = i % 8 < 4;
            rgba[i * 4] = (byte)(left ? 255 : 0);
            rgba[i * 4 + 2] = (byte)(left ? 0 : 255);
            rgba[i * 4 + 3] = 255;
        }
        return rgba;
    }

    private static byte[] Written(Action<ImageWriter, byte[], MemoryStream> write)
    {
        using var output = new MemoryStream();
        write(new ImageWriter(), Stripes(), output);
        return output.ToArray();
    }

    public static TheoryData<string, byte[]> Pictures() => new()
    {
        { ".png", ImageCodec.EncodePng(8, 4, Stripes()) },
        { ".tga", Written((w, p, o) => w.WriteTga(p, 8, 4, ColorComponents.RedGreenBlueAlpha, o)) },
        { ".bmp", Written((w, p, o) => w.WriteBmp(p, 8, 4, ColorComponents.RedGreenBlueAlpha, o)) },
        { ".jpg", File.ReadAllBytes(Path.Join(Fixtures, "stripes.jpg")) },
    };

    private void Put(string file, byte[] bytes)
    {
        var path = Path.Join(folder.Path, "resources", file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Each_picture_format_is_a_texture_and_a_sprite(string extension, byte[] file)
    {
        Put("Icons/Stripes" + extension, file);

        var texture = BuiltInResources.Load<Texture>("Icons/Stripes")!;
        Assert.Equal((8, 4), (texture.Width, texture.Height));
        // The limits leave room for JPEG, which is lossy, and the sampled columns 1 and 6 keep
        // away from the colour edge between columns 3 and 4.
        Assert.True(texture.GetPixel(1, 1).R > 200 && texture.GetPixel(1, 1).B < 60, "the left half is red");
        Assert.True(texture.GetPixel(6, 2).B > 200 && texture.GetPixel(6, 2).R < 60, "the right half is blue");
        Assert.Equal(new Rect(0, 0, 8, 4), BuiltInResources.Load<Sprite>("Icons/Stripes")!.Rect);
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_damaged_picture_of_any_format_gives_no_asset_and_an_error_naming_its_key(string extension, byte[] file)
    {
        // Three kinds of damage: the file cut to its first third, the first 12 bytes followed by
        // filler up to the old length, and a mere 2 bytes.
        byte[][] damaged =
        [
            file[..(file.Length / 3)],
            [.. file[..12], .. Enumerable.Repeat((byte)0xA5, file.Length - 12)],
            [.. file[..2]],
        ];
        for (var i = 0; i < damaged.Length; i++)
        {
            Put($"Broken/Picture{i}{extension}", damaged[i]);
            // Remembers how many errors exist already, so that the check below looks at those from
            // this load alone.
            var error = errors.Count;
            var loaded = BuiltInResources.Load<Texture>($"Broken/Picture{i}");
            // Some damage still decodes (a JPEG or BMP with garbage pixels); it must never throw or pass unnoticed as another size.
            if (loaded is null)
                Assert.Contains(errors.Skip(error), e => e.Contains($"Broken/Picture{i}"));
            else
                Assert.Equal((8, 4), (loaded.Width, loaded.Height));
        }
    }

    [Fact]
    public void A_picture_larger_than_the_bound_is_refused_before_its_pixels_are_decoded()
    {
        var huge = ImageCodec.EncodePng(1, 1, [0, 0, 0, 255]);
        // Offset 16 of a PNG holds the width. The file still carries the data of one pixel, so the
        // refusal has to come from the header value.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), ImageCodec.MaxSide + 1);
        var refused = Assert.Throws<InvalidDataException>(() => ImageCodec.Decode(huge));
        Assert.Contains("out of range", refused.Message);
    }

    [Fact]
    public void An_ogg_vorbis_clip_is_decoded_when_its_data_is_loaded()
    {
        Put("Sound/Tone.ogg", File.ReadAllBytes(Path.Join(Fixtures, "tone.ogg")));
        var clip = BuiltInResources.Load<AudioClip>("Sound/Tone")!;
        Assert.Equal(AudioDataLoadState.Unloaded, clip.LoadState);

        clip.LoadAudioData();
        RunFrames(3);

        Assert.Equal((AudioDataLoadState.Loaded, 1, 22050), (clip.LoadState, clip.Channels, clip.Frequency));
        // At 22050 Hz this range is about 0.23 to 0.27 s of sound.
        Assert.InRange(clip.Samples, 5000, 6000);
        var samples = new float[clip.Samples];
        clip.GetData(samples, 0);
        // A peak of at least 0.3 shows that real sound was decoded, since a silent buffer would
        // also have the right length.
        Assert.InRange(samples.Max(), 0.3f, 1f);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("garbage after the first page")]
    [InlineData("only the signature")]
    public void A_damaged_ogg_file_fails_its_data_load_with_an_error_naming_its_key(string damage)
    {
        var good = File.ReadAllBytes(Path.Join(Fixtures, "tone.ogg"));
        // The first two cases keep the start of the real file, 200 and 60 bytes of it, so a
        // decoder gets some valid input before it meets the damage.
        byte[] bad = damage switch
        {
            "truncated" => good[..200],
            "garbage after the first page" => [.. good[..60], .. Enumerable.Repeat((byte)0x3C, good.Length - 60)],
            _ => "OggS"u8.ToArray(),
        };
        Put("Sound/Bad.ogg", bad);
        // Loading the key still gives a clip, even for bad bytes; the error belongs to the data
        // load that follows.
        var clip = BuiltInResources.Load<AudioClip>("Sound/Bad")!;

        clip.LoadAudioData();
        RunFrames(3);

        Assert.Equal(AudioDataLoadState.Failed, clip.LoadState);
        Assert.Contains(errors, e => e.Contains("Bad"));
    }
}
