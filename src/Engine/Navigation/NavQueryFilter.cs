namespace Engine.Navigation;

/// <summary>
/// Which areas a query may use and what walking through each costs (a factor on the distance, 1 by
/// default). The agent type is recorded for callers that keep one mesh per kind of agent.
/// </summary>
[Engine.Scripting.ScriptFacing]
public sealed class NavQueryFilter
{
    private readonly float[] _costs = Enumerable.Repeat(1f, NavAreas.Count).ToArray();

    public int AgentTypeId { get; set; }

    public int AreaMask { get; set; } = NavAreas.AllAreas;

    public float GetAreaCost(int area) => NavAreas.IsValid(area) ? _costs[area] : 1f;

    /// <summary>Sets the cost factor of an area; costs below 1 or outside the areas are refused with a logged error.</summary>
    public void SetAreaCost(int area, float cost)
    {
        if (!NavAreas.IsValid(area))
        {
            Core.EngineLog.LogError($"Navigation area {area} does not exist (0 to {NavAreas.Count - 1})");
            return;
        }
        if (!(cost >= 1f) || float.IsInfinity(cost))
        {
            Core.EngineLog.LogError($"Navigation area cost {cost} is refused: it must be a finite number of at least 1");
            return;
        }
        _costs[area] = cost;
    }

    internal float LowestCost()
    {
        float lowest = float.MaxValue;
        for (int a = 0; a < _costs.Length; a++)
            if ((AreaMask & NavAreas.MaskOf(a)) != 0) lowest = MathF.Min(lowest, _costs[a]);
        return lowest == float.MaxValue ? 1f : lowest;
    }
}
