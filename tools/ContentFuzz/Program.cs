using SharpFuzz;
using Solvane.Data;
using Solvane.Synth.BinaryContent;

namespace Songstrike.Tools.ContentFuzz;

/// <summary>
/// AFL target: reads one input as a chart. Loading may fail only with "Midi Failed to Load!"; a chart that
/// loads must generate its notes for every difficulty. Anything else escapes and AFL records a crash.
/// </summary>
internal static class Program
{
    private static void Main(string[] args)
    {
        if (args.Length == 1)
        {
            // Replays one saved input outside AFL, to see what a crash was.
            Check(File.ReadAllBytes(args[0]));
            Console.WriteLine("ok");
            return;
        }

        Fuzzer.OutOfProcess.Run(stream =>
        {
            using var buffer = new MemoryStream();
            stream.CopyTo(buffer);
            Check(buffer.ToArray());
        });
    }

    private static void Check(byte[] bytes)
    {
        try
        {
            _ = new BinaryContentFile(bytes);
        }
        catch (InvalidDataException e) when (e.Message == BinaryContentFile.LoadFailedMessage && e.InnerException is not null)
        {
            return;
        }

        for (Difficulty d = Difficulty.SuperEasy; d <= Difficulty.NUM_TYPE; d++)
        {
            new ContentNoteGenerator().GenerateNotes(bytes, d, null, null, message => throw new InvalidOperationException(message));
        }
    }
}
