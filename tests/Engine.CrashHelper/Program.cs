namespace Pellam.Engine.CrashHelper;

/// <summary>
/// <c>prefs-save-loop &lt;file&gt; &lt;first counter&gt; [&lt;phase&gt; &lt;save number&gt;]</c>: saves the
/// preferences again and again with a new counter and content derived from it, printing
/// "saved N" after each save returned. With a phase ("half-written" or "flushed"), the given
/// save (1 = the first of this run) stops at that point of its write, prints "paused" and
/// waits to be killed. Without one it runs until killed.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is not ["prefs-save-loop", string file, string first, .. var rest]
            || !int.TryParse(first, out int counter)
            || rest is not ([] or [_, _]))
        {
            Console.Error.WriteLine("usage: prefs-save-loop <file> <first counter> [<phase> <save number>]");
            return 2;
        }

        int save = 0;
        if (rest is [string phase, string number])
        {
            int pauseAt = int.Parse(number);
            AtomicFile.PhaseReached = reached =>
            {
                if (reached == phase && save == pauseAt)
                {
                    Console.Out.WriteLine($"paused {phase}");
                    new ManualResetEventSlim(false).Wait(); // until killed
                }
            };
        }

        var prefs = new Preferences(file);
        for (; ; counter++)
        {
            save++;
            PrefsSnapshot.Fill(prefs, counter);
            if (!prefs.Save())
            {
                return 1;
            }

            Console.Out.WriteLine($"saved {counter}");
        }
    }
}
