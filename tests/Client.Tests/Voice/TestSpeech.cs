using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace Client.Tests.Voice;

/// <summary>
/// About 75 seconds of synthetic speech, 8000 Hz mono 16-bit, made with espeak-ng and sox on first use and
/// cached in the temp folder. Read-only once made, so test classes may share it.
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

    static readonly (string Voice, int Pitch, int Speed)[] Voices = [("en", 40, 160), ("en+f3", 70, 175)];

    static readonly Lazy<short[]> samples = new(Make, LazyThreadSafetyMode.ExecutionAndPublication);

    public static short[] Samples => samples.Value;

    static short[] Make()
    {
        string key = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Text + string.Join(",", Voices))))[..16];
        string folder = Path.Combine(Path.GetTempPath(), "client-voice-tests");
        string cache = Path.Combine(folder, $"speech-{key}.raw");
        if (!File.Exists(cache))
        {
            Directory.CreateDirectory(folder);
            var all = new List<byte>();
            foreach (var (voice, pitch, speed) in Voices)
            {
                string wav = Path.Combine(folder, $"speech-{key}-{voice}.wav");
                string raw = wav + ".raw";
                Run("espeak-ng", "-v", voice, "-p", pitch.ToString(), "-s", speed.ToString(), "-w", wav, Text);
                Run("sox", wav, "-r", "8000", "-c", "1", "-b", "16", "-e", "signed-integer", "-t", "raw", raw);
                all.AddRange(File.ReadAllBytes(raw));
                File.Delete(wav);
                File.Delete(raw);
            }
            string partial = cache + ".part";
            File.WriteAllBytes(partial, all.ToArray());
            File.Move(partial, cache, overwrite: true);
        }
        byte[] bytes = File.ReadAllBytes(cache);
        var result = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, result, 0, result.Length * 2);
        return result;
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
