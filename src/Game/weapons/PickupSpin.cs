using System.Numerics;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Game.Weapons;

/// <summary>A pick-up's model turns slowly and bobs, so it reads as something to take.</summary>
public sealed class PickupSpin : Behaviour
{
    private float t;

    protected override void Update()
    {
        if (transform.childCount == 0) return;
        t += Time.deltaTime;
        var model = transform.GetChild(0);
        model.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * 0.9f) * MathX.Euler(0f, 0f, 90f);
        model.localPosition = new Vector3(0, 0.05f * MathF.Sin(t * 2.2f), 0);
    }
}
