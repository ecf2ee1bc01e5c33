namespace Engine.Rendering;

/// <summary>A backend that draws 3D models, depth-tested against each other.</summary>
public interface IModelBackend
{
    /// <summary>
    /// Draws <paramref name="model"/> posed at a clip and time (none: its rest pose). <paramref name="modelToClip"/>
    /// maps model space to clip space (x right, y up, z from -1 at the near plane to 1 at the far one).
    /// </summary>
    void DrawModel(Models.Model model, (string Clip, float Time)? pose, Matrix4x4 modelToClip, Color tint);
}
