using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmora.Engine.Rendering;

/// <summary>One vertex of the batch: position, texture coordinate and colour, as the default shader reads them.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct BatchVertex
{
    public float X, Y, Z;
    public float U, V;
    public uint Rgba;
}

/// <summary>
/// Triangles collected in native memory over a whole frame and drawn at its end: one upload of every
/// vertex, then one draw call per run of the same texture (shapes use the window library's white
/// texture, glyphs their atlas, images their own), with the clip rectangle changes in between. Writing
/// a vertex is a plain memory store; the graphics API is only called when the frame is played back.
/// </summary>
internal sealed unsafe class GeometryBatch : IDisposable
{
    private const int Capacity = 1 << 18; // vertices (6 MB); a fuller frame is played back early and reused
    private const int Stride = 24;
    private const int Buffers = 3;        // the buffer drawn from last frame is not written again at once
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    private enum Kind : byte { Draw, Clip, NoClip }

    private struct Command
    {
        public Kind Kind;
        public uint Texture;
        public int First, Count;
        public int X, Y, W, H;
    }

    private BatchVertex* vertices;
    private readonly uint[] vao = new uint[Buffers], vbo = new uint[Buffers];
    private int current;
    private Command[] commands = new Command[256];
    private int commandCount;
    private int runStart;   // first vertex of the open run
    private int count;      // vertices written this frame
    private uint texture;
    private bool ready;

    public GeometryBatch()
    {
        vertices = (BatchVertex*)NativeMemory.Alloc(Capacity, Stride);
    }

    /// <summary>Draw calls issued in the current frame, and in the last finished one.</summary>
    public int DrawCalls { get; private set; }
    public int LastFrameDrawCalls { get; private set; }

    /// <summary>Vertices drawn in the current frame, and in the last finished one.</summary>
    public int Vertices { get; private set; }
    public int LastFrameVertices { get; private set; }

    public uint WhiteTexture { get; private set; }

    private void EnsureReady()
    {
        if (ready) return;
        ready = true;
        WhiteTexture = Rlgl.GetTextureIdDefault();
        var locs = Rlgl.GetShaderLocsDefault();
        for (var b = 0; b < Buffers; b++)
        {
            vao[b] = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(vao[b]);
            vbo[b] = Rlgl.LoadVertexBuffer(null, Capacity * Stride, true);
            Attribute(locs[(int)ShaderLocationIndex.VertexPosition], 3, GlFloat, false, 0);
            Attribute(locs[(int)ShaderLocationIndex.VertexTexcoord01], 2, GlFloat, false, 12);
            Attribute(locs[(int)ShaderLocationIndex.VertexColor], 4, GlUnsignedByte, true, 20);
            Rlgl.DisableVertexArray();
        }
        texture = WhiteTexture;
    }

    private static void Attribute(int location, int size, int type, bool normalized, int offset)
    {
        if (location < 0) return;
        Rlgl.SetVertexAttribute((uint)location, size, type, normalized, Stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    public void BeginFrame()
    {
        EnsureReady();
        LastFrameDrawCalls = DrawCalls;
        LastFrameVertices = Vertices;
        DrawCalls = Vertices = 0;
        Reset();
    }

    private void Reset()
    {
        count = runStart = commandCount = 0;
        texture = WhiteTexture;
    }

    /// <summary>Room for n more vertices drawn with the texture; returns where to write them (null when n can never fit).</summary>
    public BatchVertex* Reserve(uint textureId, int n)
    {
        if (n > Capacity) return null;
        if (count + n > Capacity) Flush();
        if (textureId != texture)
        {
            CloseRun();
            texture = textureId;
        }
        var at = vertices + count;
        count += n;
        return at;
    }

    /// <summary>Limits what follows to the rectangle in window units (null: no limit).</summary>
    public void Clip(int x, int y, int w, int h) => CloseRun().Add(new Command { Kind = Kind.Clip, X = x, Y = y, W = w, H = h });

    public void NoClip() => CloseRun().Add(new Command { Kind = Kind.NoClip });

    private GeometryBatch CloseRun()
    {
        if (count > runStart)
        {
            // a run of the same texture right after another (a clip change between) stays one command
            Add(new Command { Kind = Kind.Draw, Texture = texture, First = runStart, Count = count - runStart });
            runStart = count;
        }
        return this;
    }

    private void Add(in Command command)
    {
        if (commandCount == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        commands[commandCount++] = command;
    }

    /// <summary>Uploads the frame's vertices once and plays back its draws and clip changes.</summary>
    public void Flush()
    {
        CloseRun();
        if (commandCount == 0) { Reset(); return; }
        Rlgl.DrawRenderBatchActive(); // whatever the window library queued itself goes first
        var b = current;
        current = (current + 1) % Buffers;
        var shader = Rlgl.GetShaderIdDefault();
        var locs = Rlgl.GetShaderLocsDefault();
        var bound = false;
        var uploaded = false;
        for (var i = 0; i < commandCount; i++)
        {
            ref var c = ref commands[i];
            switch (c.Kind)
            {
                case Kind.Draw:
                    if (!bound)
                    {
                        bound = true;
                        Bind(shader, locs, b);
                        if (!uploaded) Rlgl.UpdateVertexBuffer(vbo[b], vertices, count * Stride, 0);
                        uploaded = true;
                    }
                    Rlgl.EnableTexture(c.Texture);
                    Rlgl.DrawVertexArray(c.First, c.Count);
                    DrawCalls++;
                    Vertices += c.Count;
                    break;
                case Kind.Clip:
                    // the window library draws its own queue here and unbinds the shader and vertex array
                    Raylib.BeginScissorMode(c.X, c.Y, c.W, c.H);
                    bound = false;
                    break;
                case Kind.NoClip:
                    Raylib.EndScissorMode();
                    bound = false;
                    break;
            }
        }
        if (bound)
        {
            Rlgl.DisableVertexArray();
            Rlgl.DisableTexture();
            Rlgl.DisableShader();
        }
        // the scissor state set last stays in force for what is drawn next
        Reset();
    }

    private void Bind(uint shader, int* locs, int b)
    {
        Rlgl.EnableShader(shader);
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        var white = new Vector4(1, 1, 1, 1);
        if (locs[(int)ShaderLocationIndex.ColorDiffuse] >= 0) Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        var slot = 0;
        if (locs[(int)ShaderLocationIndex.MapAlbedo] >= 0) Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableVertexArray(vao[b]);
    }

    public void Dispose()
    {
        if (ready && Raylib.IsWindowReady())
            for (var b = 0; b < Buffers; b++)
            {
                Rlgl.UnloadVertexArray(vao[b]);
                Rlgl.UnloadVertexBuffer(vbo[b]);
            }
        ready = false;
        if (vertices is not null) NativeMemory.Free(vertices);
        vertices = null;
    }
}
