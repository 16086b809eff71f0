using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmora.Engine.Rendering;

/// <summary>
/// One vertex of the batch: position, texture coordinate and colour, then what the shape shader needs:
/// the point relative to the shape's centre and the shape's half size, corner radius and outline
/// thickness (all in device pixels), and how the fragment is coloured.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct BatchVertex
{
    public float X, Y, Z;
    public float U, V;
    public uint Rgba;
    public float LocalX, LocalY;
    public float HalfW, HalfH, Radius, Thickness;
    public float Mode;
}

/// <summary>How a vertex's fragments are coloured.</summary>
internal static class ShadeMode
{
    /// <summary>Texture times colour (glyphs, images).</summary>
    public const float Textured = 0;
    /// <summary>The colour alone (square fills, tessellated rings).</summary>
    public const float Solid = 1;
    /// <summary>A rounded box (or its outline) cut out by its distance field, smoothed over one pixel.</summary>
    public const float Box = 2;
}

/// <summary>
/// Triangles collected in native memory over a whole frame and drawn at its end: one upload of every
/// vertex, then one draw call per run of the same texture, with the clip rectangle changes in between.
/// Shapes are drawn by the shader without a texture, so they join whatever run they fall into; only
/// glyphs and images of a different texture start a new one. Writing a vertex is a plain memory
/// store; the graphics API is only called when the frame is played back.
/// </summary>
internal sealed unsafe class GeometryBatch : IDisposable
{
    private const int Capacity = 1 << 18; // vertices (6 MB); a fuller frame is played back early and reused
    private static readonly int Stride = sizeof(BatchVertex);
    private const int Buffers = 3;        // the buffer drawn from last frame is not written again at once
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    /// <summary>Texture of vertices drawn without one: they join any run.</summary>
    public const uint AnyTexture = 0;

    internal enum Kind : byte { Draw, Clip, NoClip }

    internal struct Command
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
    private uint shader;
    private Shader program;
    private int mvpLocation = -1, samplerLocation = -1;
    private int positionAt, texcoordAt, colorAt, localAt, boxAt, modeAt;
    private readonly int capacity;
    // bytes each vertex buffer holds in video memory: small at first and grown when a frame needs more,
    // since a software GL clears every byte of a new buffer (a full-size set cost the first frame ~30 ms)
    private readonly int[] vboBytes = new int[Buffers];
    private const int FirstBufferVertices = 1 << 14;

    public GeometryBatch(int capacity = Capacity)
    {
        this.capacity = capacity;
        vertices = (BatchVertex*)NativeMemory.Alloc((nuint)capacity, (nuint)Stride);
    }

    /// <summary>The commands recorded so far this frame (draw runs and clip changes), for inspection.</summary>
    internal ReadOnlySpan<Command> Commands => commands.AsSpan(0, commandCount);

    /// <summary>Vertices written so far this frame.</summary>
    internal int Written => count;

    /// <summary>The vertex written at the index this frame.</summary>
    internal ref BatchVertex Vertex(int index) => ref vertices[index];

    /// <summary>Closes the open run so <see cref="Commands"/> shows it.</summary>
    internal void Seal() => CloseRun();

    /// <summary>Takes room for n vertices like <see cref="Reserve"/> without writing them (for tests).</summary>
    internal bool Claim(uint textureId, int n) => Reserve(textureId, n) is not null;

    /// <summary>Starts a frame without the graphics API (recording only; for tests).</summary>
    internal void BeginRecording() => Reset();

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
        program = Raylib.LoadShaderFromMemory(ShapeShader.Vertex, ShapeShader.Fragment);
        shader = program.Id;
        if (shader == 0 || shader == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("The shape shader did not compile.");
        mvpLocation = Raylib.GetShaderLocation(program, "mvp");
        samplerLocation = Raylib.GetShaderLocation(program, "texture0");
        positionAt = Raylib.GetShaderLocationAttrib(program, "vertexPosition");
        texcoordAt = Raylib.GetShaderLocationAttrib(program, "vertexTexCoord");
        colorAt = Raylib.GetShaderLocationAttrib(program, "vertexColor");
        localAt = Raylib.GetShaderLocationAttrib(program, "vertexLocal");
        boxAt = Raylib.GetShaderLocationAttrib(program, "vertexBox");
        modeAt = Raylib.GetShaderLocationAttrib(program, "vertexMode");
        for (var b = 0; b < Buffers; b++) vao[b] = Rlgl.LoadVertexArray();
    }

    /// <summary>Makes sure buffer b holds at least the bytes, making it anew (bound to its vertex array) when it is too small.</summary>
    private void Storage(int b, int bytes)
    {
        if (vboBytes[b] >= bytes) return;
        var size = Math.Max(vboBytes[b] * 2, FirstBufferVertices * Stride);
        while (size < bytes) size *= 2;
        size = Math.Min(size, capacity * Stride);
        Rlgl.EnableVertexArray(vao[b]);
        if (vboBytes[b] > 0) Rlgl.UnloadVertexBuffer(vbo[b]);
        vbo[b] = Rlgl.LoadVertexBuffer(null, size, true);
        vboBytes[b] = size;
        Attribute(positionAt, 3, GlFloat, false, 0);
        Attribute(texcoordAt, 2, GlFloat, false, 12);
        Attribute(colorAt, 4, GlUnsignedByte, true, 20);
        Attribute(localAt, 2, GlFloat, false, 24);
        Attribute(boxAt, 4, GlFloat, false, 32);
        Attribute(modeAt, 1, GlFloat, false, 48);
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
        texture = AnyTexture;
    }

    /// <summary>
    /// Room for n more vertices drawn with the texture (<see cref="AnyTexture"/>: drawn without one);
    /// returns where to write them (null when n can never fit or the batch is disposed).
    /// </summary>
    public BatchVertex* Reserve(uint textureId, int n)
    {
        if (n > capacity || vertices is null) return null; // too many, or the batch is disposed
        if (count + n > capacity) Flush();
        if (textureId != AnyTexture && textureId != texture)
        {
            // a run so far drawn without a texture takes this one on
            if (texture != AnyTexture) CloseRun();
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
            texture = AnyTexture;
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
        // nothing reaches GL once the window is closed (its libraries may be gone)
        if (commandCount == 0 || !Raylib.IsWindowReady()) { Reset(); return; }
        Rlgl.DrawRenderBatchActive(); // whatever the window library queued itself goes first
        var b = current;
        current = (current + 1) % Buffers;
        var bound = false;
        uint boundTexture = uint.MaxValue;
        for (var i = 0; i < commandCount; i++)
        {
            ref var c = ref commands[i];
            switch (c.Kind)
            {
                case Kind.Draw:
                    if (!bound)
                    {
                        bound = true;
                        Storage(b, count * Stride);
                        Bind(b);
                        Rlgl.UpdateVertexBuffer(vbo[b], vertices, count * Stride, 0);
                    }
                    var id = c.Texture == AnyTexture ? WhiteTexture : c.Texture;
                    if (id != boundTexture) Rlgl.EnableTexture(boundTexture = id);
                    Rlgl.DrawVertexArray(c.First, c.Count);
                    DrawCalls++;
                    Vertices += c.Count;
                    break;
                case Kind.Clip:
                    // straight to the graphics API: the shader and vertex array stay bound
                    Rlgl.EnableScissorTest();
                    var scale = Raylib.GetRenderHeight() / (float)Math.Max(1, Raylib.GetScreenHeight());
                    Rlgl.Scissor((int)(c.X * scale), (int)(Raylib.GetRenderHeight() - (c.Y + c.H) * scale), (int)(c.W * scale), (int)(c.H * scale));
                    break;
                case Kind.NoClip:
                    Rlgl.DisableScissorTest();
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

    private void Bind(int b)
    {
        Rlgl.EnableShader(shader);
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(mvpLocation, mvp);
        var slot = 0;
        if (samplerLocation >= 0) Rlgl.SetUniform(samplerLocation, &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableVertexArray(vao[b]);
    }

    public void Dispose()
    {
        if (ready && Raylib.IsWindowReady())
            for (var b = 0; b < Buffers; b++)
            {
                Rlgl.UnloadVertexArray(vao[b]);
                if (vboBytes[b] > 0) Rlgl.UnloadVertexBuffer(vbo[b]);
                vboBytes[b] = 0;
            }
        if (ready && shader != 0 && Raylib.IsWindowReady()) Raylib.UnloadShader(program);
        shader = 0;
        ready = false;
        if (vertices is not null) NativeMemory.Free(vertices);
        vertices = null;
    }
}

/// <summary>
/// The batch's one shader. Textured fragments multiply texture and colour; solid ones take the colour;
/// box fragments cover what lies inside the rounded box (minus its inner box for an outline), with a
/// one-pixel ramp across the edge, so a rounded rectangle, border or shadow is a single quad.
/// </summary>
internal static class ShapeShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in vec2 vertexLocal;
        in vec4 vertexBox;
        in float vertexMode;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 fragLocal;
        flat out vec4 fragBox;
        flat out float fragMode;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragLocal = vertexLocal;
            fragBox = vertexBox;
            fragMode = vertexMode;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 fragLocal;
        flat in vec4 fragBox;
        flat in float fragMode;
        uniform sampler2D texture0;
        out vec4 finalColor;
        float box(vec2 p, vec2 size, float r)
        {
            vec2 q = p - size + r;
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }
        void main()
        {
            if (fragMode < 0.5) { finalColor = texture(texture0, fragTexCoord) * fragColor; return; }
            if (fragMode < 1.5) { finalColor = fragColor; return; }
            vec2 p = abs(fragLocal);
            float cover = clamp(0.5 - box(p, fragBox.xy, fragBox.z), 0.0, 1.0);
            if (fragBox.w > 0.0)
            {
                vec2 inner = max(fragBox.xy - fragBox.w, 0.0);
                cover *= clamp(0.5 + box(p, inner, max(fragBox.z - fragBox.w, 0.0)), 0.0, 1.0);
            }
            finalColor = vec4(fragColor.rgb, fragColor.a * cover);
        }
        """;
}
