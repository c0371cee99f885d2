namespace Trestlan.Platform;

/// <summary>The keys' ranges: the store never holds a value outside them.</summary>
public sealed partial class FileIntStore
{
    /// <summary>Values that parse but lie outside their key's range: repaired in memory now, on disk at the next save.</summary>
    private void RepairLoaded()
    {
        if (_ranges == null)
        {
            return;
        }

        foreach (var key in _ranges.Keys)
        {
            if (_values.TryGetValue(key, out var value))
            {
                int repaired = Checked(key, value, "read from " + FilePath);
                if (repaired != value)
                {
                    _values[key] = repaired;
                    _dirty = true;
                }
            }
        }
    }

    private int Checked(string key, int value, string where)
    {
        if (_ranges == null || !_ranges.NeedsRepair(key, value, out int repaired))
        {
            return value;
        }

        if (_repairReported.Add(key))
        {
            _log.Warning(_ranges.Describe(key, value, repaired, where));
        }

        return repaired;
    }
}
