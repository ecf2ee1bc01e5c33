using Client.Tests.Voice;

namespace Bench;

/// <summary>The first ten seconds of the tests' synthetic speech, and its MR515 frames.</summary>
static class AmrSpeech
{
    public const double Seconds = 10;

    public static short[] Samples() => TestSpeech.Samples[..(int)(Seconds * 8000)];
}
