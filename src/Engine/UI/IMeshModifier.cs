using Engine.Rendering;

namespace Engine.UI;

/// <summary>A component that edits the mesh of the graphic on its object after every rebuild (text effects).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper mesh);
}

/// <summary>A component that swaps the material the graphic on its object draws with.</summary>
public interface IMaterialModifier
{
    Material GetModifiedMaterial(Material baseMaterial);
}

/// <summary>The rebuild stages of a canvas update.</summary>
public enum CanvasUpdate { Prelayout = 0, Layout = 1, PostLayout = 2, PreRender = 3, LatePreRender = 4 }

/// <summary>Something rebuilt in a canvas update: layout first, then graphics.</summary>
public interface ICanvasElement
{
    void Rebuild(CanvasUpdate executing);
    void LayoutComplete();
    void GraphicUpdateComplete();
}
