using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Race;

/// <summary>
/// Authoring help on a route's node container: keeps the nodes named by their hierarchy position ("000", "001", …)
/// so name order and driving order agree, drops nodes onto the ground, and removes the last node.
/// </summary>
public class PathCreator : Behaviour
{
    const float GroundProbe = 500f;

    static readonly List<string> NodeNames = new();

    /// <summary>The closed chain of nodes one unit above them, for a debug view.</summary>
    public readonly List<(Vector3 from, Vector3 to)> debugLines = new();

    protected override void Update()
    {
        var t = transform;
        int n = t.childCount;
        for (int k = 0; k < n; k++)
        {
            var child = t.GetChild(k).gameObject;
            string wanted = NodeName(k);
            if (!ReferenceEquals(child.name, wanted) && child.name != wanted) child.name = wanted;
        }

        debugLines.Clear();
        if (n < 2) return;
        var up = new Vector3(0, 1, 0);
        for (int k = 0; k < n; k++)
            debugLines.Add((t.GetChild(k).position + up, t.GetChild((k + 1) % n).position + up));
    }

    static string NodeName(int k)
    {
        while (NodeNames.Count <= k) NodeNames.Add(NodeNames.Count.ToString("000"));
        return NodeNames[k];
    }

    /// <summary>Each node takes the height of the ground or water object straight below it (within 500 units).</summary>
    public void AlignToGround()
    {
        int ground = LayerMask.NameToLayer("Ground"), water = LayerMask.NameToLayer("Water");
        var t = transform;
        for (int k = 0; k < t.childCount; k++)
        {
            var node = t.GetChild(k);
            if (!Physics.Raycast(node.position, new Vector3(0, -1, 0), out var hit, GroundProbe)) continue;
            var hitObject = hit.collider != null ? hit.collider.gameObject : null;
            if (hitObject == null || (hitObject.layer != ground && hitObject.layer != water)) continue;
            var p = node.position;
            node.position = new Vector3(p.X, hitObject.transform.position.Y, p.Z);
        }
    }

    /// <summary>Removes the last node while at least two remain.</summary>
    public void DeleteLastNode()
    {
        var t = transform;
        if (t.childCount < 2) return;
        DestroyImmediate(t.GetChild(t.childCount - 1).gameObject);
    }
}
