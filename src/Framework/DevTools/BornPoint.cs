using System.Numerics;
using Engine.Core;
using Engine.Navigation;

/// <summary>
/// A spawn marker: keeps the node "MainPlayer" at the marker's position, so dragging the marker moves
/// the player. The player's navigation agent is switched off around the move so it does not pull the
/// player back; a player without one is placed directly.
/// </summary>
public sealed class BornPoint : Behaviour
{
    public const string PlayerName = "MainPlayer";

    public Vector3 _bornPoint;
    public Transform? player;
    protected override void Update()
    {
        if (Alive(player) && Vector3.DistanceSquared(Transform.Position, _bornPoint) < 1e-10f) return;
        // The marker's position is taken before every placement, the first included, so the player
        // never visits the origin on its way to the marker.
        _bornPoint = Transform.Position;
        SetPlayerPos();
    }

    public void SetPlayerPos()
    {
        if (!Alive(player))
        {
            player = Node.Find(PlayerName)?.Transform;
            if (player is null) return;
        }
        var agent = player!.Node.GetComponent<NavAgent>();
        if (agent is null)
        {
            player.Position = _bornPoint;
            return;
        }
        agent.Enabled = false;
        player.Position = _bornPoint;
        agent.Enabled = true;
    }

    /// <summary>Destroys the marker's node at once.</summary>
    public void OnBtnClose() => DestroyImmediate(Node);
}
