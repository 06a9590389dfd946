using System.Numerics;

namespace Busway.Platform;

/// <summary>
/// A view of the 3D world from its object's transform, looking along +z. A camera with a target texture
/// draws into it (the minimap); otherwise the deepest enabled camera draws the window. The viewport is
/// the window unless <see cref="ViewportRect"/> says otherwise (normalised x, y, width, height from the
/// bottom-left).
/// </summary>
public sealed class Camera : Behaviour
{
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    public bool Orthographic;

    /// <summary>Half the visible height in world units, for orthographic cameras.</summary>
    public float OrthographicSize = 50f;

    public float Depth;
    public RenderTexture? TargetTexture;
    public Vector4 ViewportRect = new(0, 0, 1, 1);

    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int CullingMask = -1;

    /// <summary>Draw the scene's sky gradient behind the world; otherwise clear to <see cref="BackgroundColor"/>.</summary>
    public bool ClearToSky = true;
    public Color BackgroundColor = Color.Black;

    /// <summary>The main view's camera, or null.</summary>
    public static Camera? main => Engine.Current.GetSystem<RenderWorld>().MainCamera;

    protected internal override void OnEnable() => Engine.Current.GetSystem<RenderWorld>().AddCamera(this);

    protected internal override void OnDisable() => Engine.Current.GetSystem<RenderWorld>().RemoveCamera(this);

    /// <summary>Pixel size of what this camera draws into.</summary>
    public Vector2 PixelSize
    {
        get
        {
            if (TargetTexture is not null) return new Vector2(TargetTexture.Width, TargetTexture.Height);
            var app = Engine.Current.Application;
            return new Vector2(app.ScreenWidth * ViewportRect.Z, app.ScreenHeight * ViewportRect.W);
        }
    }

    public float Aspect
    {
        get
        {
            var s = PixelSize;
            return s.Y <= 0 ? 1f : s.X / s.Y;
        }
    }

    /// <summary>World to view space: +x right, +y up, +z ahead of the camera.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position), out var view);
            return view;
        }
    }

    /// <summary>
    /// Projects a world point to screen pixels: x from the left, y from the bottom, z the distance in
    /// front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        var size = PixelSize;
        float nx, ny;
        if (Orthographic)
        {
            nx = v.X / (OrthographicSize * Aspect);
            ny = v.Y / OrthographicSize;
        }
        else
        {
            var depth = MathF.Abs(v.Z) < 1e-5f ? 1e-5f : v.Z;
            var f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
            nx = v.X * f / (Aspect * depth);
            ny = v.Y * f / depth;
        }
        return new Vector3((nx * 0.5f + 0.5f) * size.X, (ny * 0.5f + 0.5f) * size.Y, v.Z);
    }

    /// <summary>Like <see cref="WorldToScreenPoint"/> with normalised 0–1 coordinates.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = WorldToScreenPoint(world);
        var size = PixelSize;
        return new Vector3(size.X <= 0 ? 0 : p.X / size.X, size.Y <= 0 ? 0 : p.Y / size.Y, p.Z);
    }
}
