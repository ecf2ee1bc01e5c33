/*
 * Calls the native AMR-NB library and turns whole arrays of samples into frames and back, so the
 * tests can compare this project's codec with it. Encode and Decode each create a native state,
 * feed it one block at a time through reused buffers and release it at the end. State carries from
 * block to block within a call but not between calls, so the same input gives the same result.
 */
using System.Runtime.InteropServices;

namespace Client.Tests.Voice;

/// <summary>
/// The independent AMR-NB implementation used as the test oracle (Debian's libopencore-amrnb0), called through
/// its four interface entry points. Frames are the 14-byte storage frames of MR515.
/// </summary>
static partial class ReferenceCodec
{
    const string Library = "libopencore-amrnb.so.0";
    const int MR515 = 1;

    [LibraryImport(Library)]
    private static partial IntPtr Decoder_Interface_init();

    [LibraryImport(Library)]
    private static partial void Decoder_Interface_exit(IntPtr state);

    [LibraryImport(Library)]
    private static unsafe partial void Decoder_Interface_Decode(IntPtr state, byte* input, short* output, int bfi);

    [LibraryImport(Library)]
    private static partial IntPtr Encoder_Interface_init(int dtx);

    [LibraryImport(Library)]
    private static partial void Encoder_Interface_exit(IntPtr state);

    [LibraryImport(Library)]
    private static unsafe partial int Encoder_Interface_Encode(IntPtr state, int mode, short* speech, byte* output, int forceSpeech);

    /// <summary>MR515 frames of the speech, 14 bytes per 160 samples (the last block zero-padded).</summary>
    public static unsafe byte[] Encode(short[] speech)
    {
        // Rounds up: 161 samples give 2 frames, and an empty array gives 0 and an empty result.
        int frames = (speech.Length + 159) / 160;
        var result = new byte[frames * 14];
        var block = new short[160];
        var frame = new byte[64];
        IntPtr state = Encoder_Interface_init(0);
        try
        {
            for (int f = 0; f < frames; f++)
            {
                // The buffer is reused, so without clearing it a short last block would be
                // followed by samples of the block before.
                Array.Clear(block);
                Array.Copy(speech, f * 160, block, 0, Math.Min(160, speech.Length - f * 160));
                int written;
                fixed (short* s = block)
                fixed (byte* o = frame)
                    written = Encoder_Interface_Encode(state, MR515, s, o, 0);
                // The result has a fixed 14 bytes per frame, so any other size stops the run
                // before it can shift or corrupt later frames.
                if (written != 14)
                    throw new InvalidOperationException($"reference encoder wrote {written} bytes for frame {f}");
                Array.Copy(frame, 0, result, f * 14, 14);
            }
        }
        finally
        {
            // The garbage collector does not know the native state, so it is released here even
            // when a frame throws.
            Encoder_Interface_exit(state);
        }
        return result;
    }

    /// <summary>160 samples per 14-byte frame, from a fresh decoder.</summary>
    public static unsafe short[] Decode(byte[] frames)
    {
        // Rounds down, so trailing bytes short of a full frame are ignored here, whereas
        // AmrnbDecoder.decode makes 160 samples of them. Compare the two on whole frames only.
        int count = frames.Length / 14;
        var result = new short[count * 160];
        var frame = new byte[32];
        IntPtr state = Decoder_Interface_init();
        try
        {
            for (int f = 0; f < count; f++)
            {
                Array.Clear(frame);
                Array.Copy(frames, f * 14, frame, 0, 14);
                // Both arrays are pinned during the call so that the collector cannot move them
                // while native code writes 160 samples straight into the frame's place in the
                // result.
                fixed (byte* i = frame)
                fixed (short* o = &result[f * 160])
                    Decoder_Interface_Decode(state, i, o, 0);
            }
        }
        finally
        {
            Decoder_Interface_exit(state);
        }
        return result;
    }
}
