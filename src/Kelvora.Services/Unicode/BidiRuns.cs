namespace Kelvora.Services.Unicode;

/// <summary>One stretch of a line in the order it is drawn, left to right: its characters and their direction.</summary>
public readonly record struct BidiRun(int Start, int Length, bool RightToLeft);

/// <summary>The Unicode bidirectional algorithm (ICU's): the order in which a line's stretches are drawn.</summary>
public static unsafe class Bidi
{
    // The line's own direction comes from its first strong letter, left to right when it has none.
    private const byte DefaultLeftToRight = 0xFE;

    /// <summary>Adds the visual runs of one line (no line breaks in it) to the list, leftmost first.</summary>
    public static void VisualRuns(string line, List<BidiRun> runs)
    {
        if (line.Length == 0) return;
        var icu = Icu.Calls;
        nint bidi = icu.BidiOpen();
        try
        {
            fixed (char* text = line)
            {
                int status = 0;
                icu.BidiSetPara(bidi, text, line.Length, DefaultLeftToRight, null, &status);
                Icu.Ok(status, "ubidi_setPara");
                int count = icu.BidiCountRuns(bidi, &status);
                Icu.Ok(status, "ubidi_countRuns");
                for (int i = 0; i < count; i++)
                {
                    int start, length;
                    int direction = icu.BidiGetVisualRun(bidi, i, &start, &length);
                    runs.Add(new BidiRun(start, length, direction == 1));
                }
            }
        }
        finally
        {
            icu.BidiClose(bidi);
        }
    }
}
