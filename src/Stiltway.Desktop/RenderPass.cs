using System.Numerics;
using Raylib_cs;

namespace Stiltway.Desktop;

/// <summary>A 3D pass's matrices and depth state, shared by the scene's passes and the shadow map's casters.</summary>
internal static class RenderPass
{
    /// <summary>
    /// Draws what is batched, then sets the pass's projection (the one before it kept) and view, with the depth test
    /// and back-face culling on; <paramref name="cullFace"/> is raylib's face to cull (0 GL's front, 1 its back).
    /// </summary>
    public static void Begin(Matrix4x4 view, Matrix4x4 proj, int cullFace)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(cullFace);
    }

    /// <summary>Draws what the pass batched and gives back the projection before it; the depth test is off again.</summary>
    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }
}
