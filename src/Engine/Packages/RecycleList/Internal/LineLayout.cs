namespace Engine.Packages.RecycleList.Internal;

/// <summary>
/// Where each line of a recycling list starts along the scroll axis. A line's extent is its measured
/// size once one of its cells has been shown, else the mean of the measured lines (the estimate); the
/// starts are prefix sums, rebuilt only when an extent or the estimate changes, so a steady frame
/// costs two binary searches.
/// </summary>
internal sealed class LineLayout
{
    private float[] _extents = [];
    private bool[] _measured = [];
    private double[] _starts = [0];
    private int _lines;
    private int _measuredCount;
    private double _measuredSum;
    private float _fallback;
    private float _estimateAtRebuild;
    private bool _dirty = true;

    public float PaddingStart { get; private set; }

    public float PaddingEnd { get; private set; }

    public float Spacing { get; private set; }

    public int LineCount => _lines;

    /// <summary>Forgets every measurement and sets the number of lines and the fixed spacing rules.</summary>
    public void Reset(int lines, float paddingStart, float paddingEnd, float spacing)
    {
        _lines = lines;
        if (_extents.Length < lines)
        {
            _extents = new float[lines];
            _measured = new bool[lines];
        }
        Array.Clear(_measured, 0, _measured.Length);
        _measuredCount = 0;
        _measuredSum = 0;
        PaddingStart = paddingStart;
        PaddingEnd = paddingEnd;
        Spacing = spacing;
        _dirty = true;
    }

    /// <summary>Changes the number of lines and keeps what was measured of the lines that remain.</summary>
    public void Resize(int lines)
    {
        if (lines == _lines) return;
        if (_extents.Length < lines)
        {
            Array.Resize(ref _extents, Math.Max(lines, _extents.Length * 2));
            Array.Resize(ref _measured, _extents.Length);
        }
        for (int i = lines; i < _lines; i++) Unmeasure(i);
        _lines = lines;
        _dirty = true;
    }

    /// <summary>The extent every unmeasured line takes before any line has been measured.</summary>
    public void SetFallback(float extent)
    {
        if (extent == _fallback) return;
        _fallback = extent;
        if (_measuredCount == 0) _dirty = true;
    }

    public bool IsMeasured(int line) => _measured[line];

    /// <summary>Records a line's real extent; true when that moved any line start.</summary>
    public bool Measure(int line, float extent)
    {
        float before = Extent(line);
        Unmeasure(line);
        _measured[line] = true;
        _extents[line] = extent;
        _measuredCount++;
        _measuredSum += extent;
        bool changed = before != extent || EstimateChanged();
        if (changed) _dirty = true;
        return changed;
    }

    public float Extent(int line) => _measured[line] ? _extents[line] : Estimate;

    /// <summary>The mean measured extent, or the fallback before any measurement.</summary>
    public float Estimate => _measuredCount == 0 ? _fallback : (float)(_measuredSum / _measuredCount);

    public double Start(int line)
    {
        Rebuild();
        return _starts[line];
    }

    public double End(int line) => Start(line) + Extent(line);

    /// <summary>Padding, lines and the gaps between them.</summary>
    public double Total
    {
        get
        {
            Rebuild();
            return _lines == 0 ? PaddingStart + PaddingEnd : _starts[_lines - 1] + Extent(_lines - 1) + PaddingEnd;
        }
    }

    /// <summary>The first line that ends after <paramref name="distance"/>; <see cref="LineCount"/> when none does.</summary>
    public int FirstEndingAfter(double distance)
    {
        Rebuild();
        int lo = 0, hi = _lines;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_starts[mid] + Extent(mid) > distance) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }

    /// <summary>The last line that starts before <paramref name="distance"/>; -1 when none does.</summary>
    public int LastStartingBefore(double distance)
    {
        Rebuild();
        int lo = 0, hi = _lines;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_starts[mid] < distance) lo = mid + 1;
            else hi = mid;
        }
        return lo - 1;
    }

    private bool EstimateChanged() => _measuredCount < _lines && Estimate != _estimateAtRebuild;

    private void Unmeasure(int line)
    {
        if (!_measured[line]) return;
        _measured[line] = false;
        _measuredCount--;
        _measuredSum -= _extents[line];
        if (_measuredCount == 0) _measuredSum = 0;
    }

    private void Rebuild()
    {
        if (!_dirty) return;
        if (_starts.Length < _lines + 1) _starts = new double[Math.Max(_lines + 1, _starts.Length * 2)];
        double at = PaddingStart;
        for (int i = 0; i < _lines; i++)
        {
            _starts[i] = at;
            at += Extent(i) + Spacing;
        }
        _estimateAtRebuild = Estimate;
        _dirty = false;
    }
}
