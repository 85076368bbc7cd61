namespace Zentrova.Engine;

public enum CameraClearFlags
{
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

/// <summary>
/// Draws the objects of the layers in <see cref="cullingMask"/> into <see cref="targetTexture"/>
/// (or the screen when null), lower <see cref="depth"/> first. Orthographic by default, with
/// <see cref="orthographicSize"/> half the view height in units (640 shows the whole reference screen).
/// </summary>
public class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    public RenderTexture? targetTexture;
    public float depth;
    /// <summary>Bit i set: objects on layer i are drawn. -1 draws every layer.</summary>
    public int cullingMask = -1;
    public bool orthographic = true;
    public float orthographicSize = 640f;
    /// <summary>Vertical field of view in degrees, used only when not orthographic.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = Color.black;
    /// <summary>Part of the target drawn into, normalised (0 to 1 from the lower-left).</summary>
    public Rect rect = new(0f, 0f, 1f, 1f);

    /// <summary>True when objects of the layer are drawn by this camera.</summary>
    public bool DrawsLayer(int layer) => layer is >= 0 and < 32 && (cullingMask & (1 << layer)) != 0;

    /// <summary>Width in pixels of what the camera draws into.</summary>
    public int pixelWidth => (int)((targetTexture is { } t && t ? t.width : Screen.width) * rect.width);

    public int pixelHeight => (int)((targetTexture is { } t && t ? t.height : Screen.height) * rect.height);

    public float aspect => pixelHeight > 0 ? (float)pixelWidth / pixelHeight : 1f;

    /// <summary>Enabled cameras on active objects of the running scenes, lowest depth first (creation order among equals).</summary>
    public static Camera[] allCameras
    {
        get
        {
            var list = LiveComponents.Collect<Camera>();
            list.Sort((a, b) =>
            {
                int c = a.depth.CompareTo(b.depth);
                return c != 0 ? c : a.GetInstanceID().CompareTo(b.GetInstanceID());
            });
            return list.ToArray();
        }
    }

    public static int allCamerasCount => LiveComponents.Collect<Camera>().Count;

    /// <summary>The first live camera tagged "MainCamera" (lowest depth); without one, the lowest-depth live camera; else null.</summary>
    public static Camera? main
    {
        get
        {
            var all = allCameras;
            foreach (var c in all)
                if (c.gameObject.tag == MainCameraTag) return c;
            return all.Length > 0 ? all[0] : null;
        }
    }
}
