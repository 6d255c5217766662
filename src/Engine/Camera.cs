namespace Quorvale.Engine;

/// <summary>The orthographic world camera: 100 reference pixels to a unit, centred on its transform.</summary>
public sealed class Camera : Component
{
    public const float PixelsPerUnit = 100f;

    /// <summary>The world's camera; set when a world is made.</summary>
    public static Camera main { get; internal set; } = null!;

    float? size;

    /// <summary>Half the visible height in world units. Unset, the visible width is 6.4 units.</summary>
    public float orthographicSize
    {
        get => size ?? 3.2f * Screen.height / Screen.width;
        set => size = value;
    }

    public Color backgroundColor = new(0.1f, 0.1f, 0.12f, 1);
    public float aspect => (float)Screen.width / Screen.height;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerWorldUnit => Screen.height / (2f * orthographicSize);

    /// <summary>Screen pixels (origin bottom-left, y up; z = distance from the camera) to world units.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var c = transform.position;
        float k = 1f / PixelsPerWorldUnit;
        return new(c.x + (screen.x - Screen.width / 2f) * k, c.y + (screen.y - Screen.height / 2f) * k, c.z + screen.z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = transform.position;
        float k = PixelsPerWorldUnit;
        return new((world.x - c.x) * k + Screen.width / 2f, (world.y - c.y) * k + Screen.height / 2f, world.z - c.z);
    }

    /// <summary>A world rectangle in screen pixels (origin bottom-left).</summary>
    public Rect WorldToScreenRect(Rect world)
    {
        var p = WorldToScreenPoint(new Vector3(world.x, world.y));
        float k = PixelsPerWorldUnit;
        return new Rect(p.x, p.y, world.width * k, world.height * k);
    }
}

/// <summary>Hit tests against world-space touch areas.</summary>
public static class Physics2D
{
    /// <summary>The topmost (nearest z) active, enabled world collider containing the point.</summary>
    public static BoxCollider2D? OverlapPoint(Vector2 worldPoint) => World.Current?.Hits.OverlapWorld(worldPoint);

    /// <summary>Every world collider containing the point, topmost first.</summary>
    public static BoxCollider2D[] OverlapPointAll(Vector2 worldPoint) => World.Current?.Hits.OverlapWorldAll(worldPoint) ?? [];
}
