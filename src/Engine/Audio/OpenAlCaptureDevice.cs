/*
 * Lists and opens OpenAL capture devices through the native functions declared at the end.
 * DeviceNames probes the system through a lazy field; Open starts a device by name and hands its
 * handle to a Stream, which owns it until Dispose. Read takes the 16-bit mono samples captured so
 * far and converts them to floats, without waiting for more.
 */
using System.Runtime.InteropServices;

namespace Engine.Audio;

/// <summary>A live capture device of the system's OpenAL library (Debian's libopenal1).</summary>
internal sealed partial class OpenAlCaptureDevice(string name) : ICaptureDevice
{
    private const string Library = "libopenal.so.1";
    private const int ALC_CAPTURE_DEVICE_SPECIFIER = 0x310;
    private const int ALC_CAPTURE_SAMPLES = 0x312;
    private const int AL_FORMAT_MONO16 = 0x1101;

    /// <summary>
    /// The result is kept for the life of the process, an empty list included, so a device that
    /// appears later is not listed.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<string>> usableNames = new(FindUsableDevices);

    public string Name { get; } = name;

    /// <summary>
    /// The capture devices that can be opened, found once per process; none when the library is missing.
    /// A listed device without hardware behind it (a sound server's default on a machine without one) is left out.
    /// </summary>
    public static IReadOnlyList<string> DeviceNames() => usableNames.Value;

    private static IReadOnlyList<string> FindUsableDevices()
    {
        try
        {
            var usable = new List<string>();
            foreach (var name in ParseNameList(alcGetString(IntPtr.Zero, ALC_CAPTURE_DEVICE_SPECIFIER)))
            {
                // A trial open, closed again at once so that Open can take the device later; a
                // zero handle leaves the name out.
                IntPtr device = alcCaptureOpenDevice(name, 8000, AL_FORMAT_MONO16, 8000);
                if (device == IntPtr.Zero)
                    continue;
                alcCaptureCloseDevice(device);
                usable.Add(name);
            }
            return usable;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return [];
        }
    }

    public ICaptureStream Open(int frequency, Clock clock)
    {
        // The last argument is the capture buffer in samples; passing the rate makes it hold one
        // second of sound, so reads have to come more often than that to keep up.
        IntPtr device = alcCaptureOpenDevice(Name, (uint)frequency, AL_FORMAT_MONO16, frequency);
        if (device == IntPtr.Zero)
            throw new InvalidOperationException($"capture device '{Name}' cannot be opened at {frequency} Hz");
        alcCaptureStart(device);
        return new Stream(device);
    }

    /// <summary>A list of strings, each ended by a 0 byte, the list ended by another.</summary>
    private static List<string> ParseNameList(IntPtr list)
    {
        var names = new List<string>();
        while (list != IntPtr.Zero)
        {
            string? name = Marshal.PtrToStringUTF8(list);
            if (string.IsNullOrEmpty(name))
                break;
            names.Add(name);
            // The step counts UTF-8 bytes, not chars, plus the ending 0: for "Mic" then "Line" the
            // pointer moves by 4, then by 5, and the empty string found there ends the loop.
            list += System.Text.Encoding.UTF8.GetByteCount(name) + 1;
        }
        return names;
    }

    private sealed class Stream(IntPtr device) : ICaptureStream
    {
        private short[] pcm = new short[4096];

        public unsafe int Read(Span<float> buffer)
        {
            int available;
            alcGetIntegerv(device, ALC_CAPTURE_SAMPLES, 1, &available);
            // Only what is already captured is requested, as OpenAL refuses a request for more
            // than it holds.
            int count = Math.Min(available, buffer.Length);
            if (count <= 0)
                return 0;
            if (pcm.Length < count)
                pcm = new short[count];
            fixed (short* p = pcm)
                alcCaptureSamples(device, p, count);
            // Dividing by 32768 maps -32768 to -1 and 32767 to just under 1.
            for (int i = 0; i < count; i++)
                buffer[i] = pcm[i] / 32768f;
            return count;
        }

        public void Dispose()
        {
            alcCaptureStop(device);
            alcCaptureCloseDevice(device);
        }
    }

    /// <summary>
    /// Returned as a raw pointer because the list has 0 bytes between its names; marshalling it to
    /// a string would stop after the first.
    /// </summary>
    [LibraryImport(Library)]
    private static partial IntPtr alcGetString(IntPtr device, int param);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr alcCaptureOpenDevice(string name, uint frequency, int format, int bufferSize);

    [LibraryImport(Library)]
    private static partial void alcCaptureStart(IntPtr device);

    [LibraryImport(Library)]
    private static partial void alcCaptureStop(IntPtr device);

    /// <summary>
    /// The native boolean is a single byte, so it is marshalled as U1 and not as a four-byte BOOL.
    /// </summary>
    [LibraryImport(Library)]
    [return: MarshalAs(UnmanagedType.U1)]
    private static partial bool alcCaptureCloseDevice(IntPtr device);

    [LibraryImport(Library)]
    private static unsafe partial void alcGetIntegerv(IntPtr device, int param, int size, int* values);

    [LibraryImport(Library)]
    private static unsafe partial void alcCaptureSamples(IntPtr device, short* buffer, int samples);
}
