namespace Engine;

/// <summary>Quads a component of an object gives its <see cref="MeshRenderer"/> each frame, in the object's local space.</summary>
public interface IQuadSource
{
    void CollectQuads(QuadBuffer quads);
}
