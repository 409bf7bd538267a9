using DuneCargo.Engine;

namespace DuneCargo.Game.Vehicles.Cameras;

/// <summary>Marks a node of a vehicle as a mounted view for the chase camera; <c>FirstPerson</c> marks the cockpit.</summary>
public class ChildCameraPosition : Behaviour
{
    public CameraMode mode = CameraMode.Fixed;
}
