using DuneCargo.Engine;

namespace DuneCargo.Game.Vehicles;

public enum SurfaceType { OnRoad = 0, OffRoad = 1 }

/// <summary>A kind of ground recognised by the terrain texture under the wheel.</summary>
[Serializable]
public class TerrainSurface
{
    public string surfaceName = "";
    public SurfaceType surfaceType;
    /// <summary>The terrain texture that identifies this surface (the renderer's texture object).</summary>
    public object? texture;
    /// <summary>Smoke or dust effect: an object carrying a particle emitter, copied once onto each wheel.</summary>
    public GameObject? skidParticle;
    public AudioClip? skidSound;
    public bool allowSkidmark;
    public bool isPenaltySurface;
}

/// <summary>A kind of ground recognised by the physical material of the collider under the wheel.</summary>
[Serializable]
public class PhysicMaterialSurface
{
    public string surfaceName = "";
    public SurfaceType surfaceType;
    public PhysicMaterial? physicMaterial;
    public GameObject? skidParticle;
    public AudioClip? skidSound;
    public bool allowSkidmark;
    public bool isPenaltySurface;
}

/// <summary>The scene's table of ground kinds. A scene without one has no tyre effects.</summary>
public class SurfaceManager : Behaviour
{
    public List<TerrainSurface> terrainSurfaceTypes = new();
    public List<PhysicMaterialSurface> physicMaterialSurface = new();

    /// <summary>The entry for a physical material: the same object, or failing that the same name.</summary>
    public PhysicMaterialSurface? FindSurface(PhysicMaterial? material)
    {
        if (material == null) return null;
        for (int i = 0; i < physicMaterialSurface.Count; i++)
            if (ReferenceEquals(physicMaterialSurface[i].physicMaterial, material)) return physicMaterialSurface[i];
        for (int i = 0; i < physicMaterialSurface.Count; i++)
        {
            var m = physicMaterialSurface[i].physicMaterial;
            if (m != null && m.name.Length > 0 && m.name == material.name) return physicMaterialSurface[i];
        }
        return null;
    }
}
