using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Race.AI;

/// <summary>A ray that looks past the caster's own colliders: a hit on its own hierarchy moves the start just beyond it.</summary>
public static class SensorRay
{
    const int MaxSkips = 4;

    public static bool Cast(Transform self, Vector3 origin, Vector3 direction, float length, int mask, out RaycastHit hit)
    {
        float travelled = 0f;
        var start = origin;
        for (int k = 0; k <= MaxSkips; k++)
        {
            if (!Physics.Raycast(start, direction, out hit, length - travelled, mask)) return false;
            if (hit.collider == null || hit.collider.transform.root != self)
            {
                hit.distance += travelled;
                return true;
            }
            float step = hit.distance + 0.05f;
            travelled += step;
            if (travelled >= length) break;
            start += direction * step;
        }
        hit = default;
        return false;
    }
}
