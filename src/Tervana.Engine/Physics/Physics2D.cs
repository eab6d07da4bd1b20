using System.Numerics;

namespace Tervana.Engine.Physics;

/// <summary>Overlap queries and settings of the running runtime's physics, for game code.</summary>
public static class Physics2D
{
    private static PhysicsWorld World => PhysicsWorld.For(Runtime.Current ?? throw new InvalidOperationException("No runtime is running."));

    /// <summary>World units per second squared; (0, -9.81) by default.</summary>
    public static Vector2 Gravity { get => World.Gravity; set => World.Gravity = value; }

    /// <summary>Whether queries find trigger areas too (they do by default).</summary>
    public static bool QueriesHitTriggers { get => World.QueriesHitTriggers; set => World.QueriesHitTriggers = value; }

    /// <summary>A collider that contains the point, on the layers of the mask; the earliest made if several.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = PhysicsWorld.DefaultQueryMask) =>
        First(World.OverlapPointAll(point, layerMask));

    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = PhysicsWorld.DefaultQueryMask) =>
        World.OverlapPointAll(point, layerMask).ToArray();

    /// <summary>A collider that overlaps the circle, on the layers of the mask; the earliest made if several.</summary>
    public static Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = PhysicsWorld.DefaultQueryMask) =>
        First(World.OverlapCircleAll(center, radius, layerMask));

    public static Collider2D[] OverlapCircleAll(Vector2 center, float radius, int layerMask = PhysicsWorld.DefaultQueryMask) =>
        World.OverlapCircleAll(center, radius, layerMask).ToArray();

    /// <summary>Objects on these two layers pass through each other and report no contact.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => World.GetIgnoreLayerCollision(layerA, layerB);

    private static Collider2D? First(List<Collider2D> hits) => hits.Count > 0 ? hits[0] : null;
}

/// <summary>Layer masks: bit n stands for layer number n.</summary>
public static class LayerMask
{
    /// <summary>Every layer.</summary>
    public const int Everything = -1;

    public static int GetMask(params string[] layerNames) => Layers.Mask(layerNames);

    public static int NameToLayer(string layerName) => Layers.Get(layerName);

    public static string LayerToName(int layer) => Layers.NameOf(layer);
}
