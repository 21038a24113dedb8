using System.Numerics;
using Quarrix.Runtime;
using Quarrix.Runtime.Particles;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quarrix.Desktop.Rendering;

/// <summary>
/// Draws every playing particle system's live particles as quads facing the camera, after the scene's surfaces and
/// without depth writes: additive systems add light, blended ones cover by alpha. Runs inside the 3D pass, in
/// raylib's mirrored z.
/// </summary>
internal sealed class ParticleDrawer
{
    private readonly TextureCache _textures;

    public ParticleDrawer(TextureCache textures) => _textures = textures;

    /// <summary>Draws the particles seen from a camera with these world axes; returns the triangles drawn.</summary>
    public int Draw(Vector3 eye, Vector3 right, Vector3 up, float farClip)
    {
        int triangles = 0;
        bool any = false;
        var systems = GameObject.LiveObjectsOfType<ParticleSystem>();
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (ps.IsDestroyed || !ps.isActiveAndEnabled || ps.particleCount == 0) continue;
            if (Vector3.Distance(ps.transform.position, eye) > farClip) continue;
            if (!any)
            {
                any = true;
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
            }
            BeginBlendMode(ps.blend == ParticleBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(_textures.Get(ps.texture ?? ParticleTextures.SoftDot).Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var p in ps.Particles)
            {
                float life = p.Life;
                float half = ps.SizeAt(life) * 0.5f;
                var c = Renderer.ToRl(ps.ColorAt(life));
                var r = right * half;
                var u = up * half;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Corner(p.position - r - u, 0, 1);
                Corner(p.position + r - u, 1, 1);
                Corner(p.position + r + u, 1, 0);
                Corner(p.position - r + u, 0, 0);
                triangles += 2;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            EndBlendMode(); // draws the batch with this blend before the next system changes it
        }
        if (any)
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
        }
        return triangles;
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, -p.Z);
    }
}
