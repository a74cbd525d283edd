using System.Numerics;
using CupRacer.Engine.Physics;

namespace CupRacer.Racers;

static class Contacts
{
    /// <summary>
    /// The first contact point; a contact reported ahead of the touch (continuous detection) may
    /// carry none yet, and then the nearest point of the other collider stands in for it.
    /// </summary>
    public static Vector3 FirstPoint(Collision collision, Vector3 self) =>
        collision.ContactCount > 0 ? collision.GetContact(0).Point : collision.Collider.ClosestPoint(self);
}
