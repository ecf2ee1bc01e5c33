using System.Diagnostics;
using System.Security.Cryptography;

namespace Client.Tests.Voice;

/// <summary>
/// About 75 seconds of synthetic speech, 8000 Hz mono 16-bit, made with espeak-ng and sox once per test process.
/// Both tools run with fixed settings and sox without dither, so the speech is the same on every run; its SHA-256
/// is pinned in <see cref="ExpectedHash"/>. Read-only once made, so test classes may share it.
/// </summary>
static class TestSpeech
{
    const string Text =
        "The harbour was quiet when the first boats came back in the evening. Children ran along the wall, " +
        "counting the sails and calling the names of their fathers. An old man sat on a barrel and mended a net, " +
        "humming a song that nobody else remembered. Further up the hill, the baker pulled the last loaves from " +
        "the oven and set them on the window sill to cool. Seven geese crossed the square in a line, and a dog " +
        "barked at them without leaving its doorstep. Is it true that the bridge will be closed next week? " +
        "Nobody knew for certain, but everyone had an opinion, and the opinions grew louder as the lamps were lit. " +
        "Meet me at the north gate at half past nine, and bring the map, the rope and two lanterns. " +
        "Quickly now, the tide turns at midnight, and we must be over the sand bar before the water rises.";

    /// <summary>The SHA-256 of the speech's bytes as the tools of this machine's packages make it.</summary>
    public const string ExpectedHash = "F040FF55C6907AD5E4084F23FB5321DEC295A5C23CCAA628F9A3D1C6187A15B6";

    static readonly (string Voice, int Pitch, int Speed)[] Voices = [("en", 40, 160), ("en+f3", 70, 175)];

    static readonly Lazy<(short[] Samples, string Hash)> speech = new(Make, LazyThreadSafetyMode.ExecutionAndPublication);

    public static short[] Samples => speech.Value.Samples;

    public static string Hash => speech.Value.Hash;

    static (short[] Samples, string Hash) Make()
    {
        string folder = Directory.CreateTempSubdirectory("client-speech-").FullName;
        try
        {
            var all = new List<byte>();
            foreach (var (voice, pitch, speed) in Voices)
            {
                string wav = Path.Combine(folder, voice + ".wav");
                string raw = wav + ".raw";
                Run("espeak-ng", "-v", voice, "-p", pitch.ToString(), "-s", speed.ToString(), "-w", wav, Text);
                // No dither: with it, sox adds different noise on every run.
                Run("sox", "-D", wav, "-r", "8000", "-c", "1", "-b", "16", "-e", "signed-integer", "-t", "raw", raw);
                all.AddRange(File.ReadAllBytes(raw));
            }
            byte[] bytes = all.ToArray();
            var samples = new short[bytes.Length / 2];
            Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
            return (samples, Convert.ToHexString(SHA256.HashData(bytes)));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    static void Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"cannot start {program}");
        string err = process.StandardError.ReadToEnd();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} failed ({process.ExitCode}): {err}");
    }
}
