using System.Diagnostics;
using System.Globalization;

namespace Velmora.Sim;

/// <summary>
/// Players done out of the total, redrawn in place on a terminal at most ten times a second; elsewhere (a log, a
/// pipe) one line at every tenth.
/// </summary>
public sealed class ProgressBar : IDisposable
{
    const int Width = 40;

    readonly int total;
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly Timer timer;
    readonly bool terminal = !Console.IsErrorRedirected;
    readonly object gate = new();
    int done, lastTenth = -1;

    public ProgressBar(int total)
    {
        this.total = total;
        timer = new Timer(_ => Draw(), null, 0, 100);
    }

    public void Step() => Interlocked.Increment(ref done);

    void Draw()
    {
        lock (gate)
        {
            int now = Volatile.Read(ref done);
            double share = total == 0 ? 1 : (double)now / total;
            if (!terminal)
            {
                int tenth = (int)(share * 10);
                if (tenth == lastTenth) return;
                lastTenth = tenth;
            }
            int filled = (int)(share * Width);
            var line = string.Format(CultureInfo.InvariantCulture, "[{0}{1}] {2,6:P1}  {3:N0}/{4:N0} players  {5:F1} s",
                new string('#', filled), new string('-', Width - filled), share, now, total, clock.Elapsed.TotalSeconds);
            Console.Error.Write(terminal ? "\r" + line : line + Environment.NewLine);
        }
    }

    public void Dispose()
    {
        timer.Dispose();
        Draw();
        if (terminal) Console.Error.WriteLine();
    }
}
