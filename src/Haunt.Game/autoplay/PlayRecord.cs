using System.Globalization;
using System.Text;

namespace Haunt.Game.Autoplay;

/// <summary>
/// How the automatic player fared, level by level: wins out of tries, the seconds from the tap on play to the
/// win panel, the closest a watching cone came to the bare ghost, and the seconds a cone saw it.
/// </summary>
public sealed class PlayRecord
{
    public sealed class Level
    {
        public string Name = "";
        public int Tries, Wins;
        public float FastestWin = float.PositiveInfinity, SlowestWin, TotalWin;
        /// <summary>Metres between the bare ghost and the nearest cone at their closest (negative: inside).</summary>
        public float Margin = float.PositiveInfinity;
        public float SecondsSeen, MostSeen;
        public float MeanWin => Wins > 0 ? TotalWin / Wins : float.NaN;
    }

    private readonly List<Level> _levels = new();
    private Level _open;
    private float _margin = float.PositiveInfinity, _seen;

    public IReadOnlyList<Level> Levels => _levels;

    /// <summary>An attempt at <paramref name="scene"/> begins.</summary>
    public void Start(string scene)
    {
        _open = Find(scene);
        _margin = float.PositiveInfinity;
        _seen = 0f;
    }

    public void Margin(float metres) { if (metres < _margin) _margin = metres; }
    public void Seen(float seconds) => _seen += seconds;

    /// <summary>The attempt under way ends, won or not.</summary>
    public void Finish(string scene, bool won, float seconds)
    {
        if (_open == null || _open.Name != scene) return;
        var l = _open;
        _open = null;
        l.Tries++;
        if (won)
        {
            l.Wins++;
            l.TotalWin += seconds;
            l.FastestWin = MathF.Min(l.FastestWin, seconds);
            l.SlowestWin = MathF.Max(l.SlowestWin, seconds);
        }
        l.Margin = MathF.Min(l.Margin, _margin);
        l.SecondsSeen += _seen;
        l.MostSeen = MathF.Max(l.MostSeen, _seen);
    }

    /// <summary>Adds another record's figures to this one (runs of several seeds and delays).</summary>
    public void Add(PlayRecord other)
    {
        foreach (var o in other._levels)
        {
            var l = Find(o.Name);
            l.Tries += o.Tries;
            l.Wins += o.Wins;
            l.TotalWin += o.TotalWin;
            l.FastestWin = MathF.Min(l.FastestWin, o.FastestWin);
            l.SlowestWin = MathF.Max(l.SlowestWin, o.SlowestWin);
            l.Margin = MathF.Min(l.Margin, o.Margin);
            l.SecondsSeen += o.SecondsSeen;
            l.MostSeen = MathF.Max(l.MostSeen, o.MostSeen);
        }
    }

    private Level Find(string scene)
    {
        foreach (var l in _levels) if (l.Name == scene) return l;
        var level = new Level { Name = scene };
        _levels.Add(level);
        return level;
    }

    /// <summary>The table, one level a line.</summary>
    public string Table()
    {
        var sb = new StringBuilder();
        sb.AppendLine("level         wins/tries  win s (mean, min-max)  closest cone m  seen s (total, worst)");
        foreach (var l in _levels)
        {
            string win = l.Wins > 0 ? F($"{l.MeanWin,5:0.0} ({l.FastestWin:0.0}-{l.SlowestWin:0.0})") : "    -";
            string margin = float.IsPositiveInfinity(l.Margin) ? "   -" : F($"{l.Margin,6:0.00}");
            sb.AppendLine(F($"{l.Name,-13} {l.Wins,4}/{l.Tries,-6} {win,-22} {margin,-15} {l.SecondsSeen,5:0.00} ({l.MostSeen:0.00})"));
        }
        return sb.ToString();
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
