using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>One point of a <see cref="MeshLineRenderer"/>'s line.</summary>
public class CustomLineVertex
{
    public Vector3 position = Vector3.Zero;
    public Color color = Color.white;
    public float width = 0.5f;
}

/// <summary>
/// The line component a ship's trail talks to. It takes every call its callers make and draws
/// nothing: the wake is drawn by the ship's own effects.
/// </summary>
public class MeshLineRenderer : Component
{
    public Material? material;
    public Camera? renderCamera;

#pragma warning disable IDE0052, CS0169, CS0414 // Kept for the callers' sake; nothing is drawn from them.
    private readonly Mesh? mesh;
    private readonly int[] indices = [];
    private readonly Vector2[] uvs = [];
    private readonly List<CustomLineVertex> points = [];
#pragma warning restore IDE0052, CS0169, CS0414

    public void SetVertexCount(int aCount) { }

    public void SetPosition(int aIndex, Vector3 aPosition) { }

    public void SetWidth(int aIndex, float aWidth) { }

    public void SetColor(int aIndex, Color aColor) { }

    public void SetWidth(float aStartWidth, float aEndWidth) { }

    public void SetColor(Color aStart, Color aEnd) { }

    public void Clear() { }

    public void UpdateMesh(Camera aCamera) { }
}
