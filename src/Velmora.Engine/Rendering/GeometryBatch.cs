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
    /// <summary>The layers of a soft shadow, added up by the shader (the thickness slot holds the spread).</summary>
    public const float Shadow = 3;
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

    /// <summary>
    /// How a run is shaded: by the shape shader, or (large plain rectangles: backdrops, bars, glows) by a shader
    /// that only passes the colour through, which a software rasteriser runs several times faster per pixel;
    /// an opaque plain run is drawn without blending too.
    /// </summary>
    internal enum Shading : byte { Shaped, Flat, FlatOpaque }

    /// <summary>Plain rectangles at least this large (square window units) start a flat run of their own.</summary>
    public const float FlatRunArea = 512 * 512;

    internal struct Command
    {
        public Kind Kind;
        public Shading Shading;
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
    private Shading shading;
    private bool ready;
    private uint shader;
    private Shader program, flatProgram;
    private int mvpLocation = -1, samplerLocation = -1, flatMvpLocation = -1;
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

    /// <summary>Takes room like <see cref="ReservePlain"/> without writing it (for tests).</summary>
    internal bool ClaimPlain(int n, float area, bool opaque) => ReservePlain(n, area, opaque) is not null;

    /// <summary>Starts a frame without the graphics API (recording only; for tests).</summary>
    internal void BeginRecording() => Reset();

    /// <summary>Draw calls issued in the current frame, and in the last finished one.</summary>
    public int DrawCalls { get; private set; }
    public int LastFrameDrawCalls { get; private set; }

    /// <summary>Vertices drawn in the current frame, and in the last finished one.</summary>
    public int Vertices { get; private set; }
    public int LastFrameVertices { get; private set; }

    public uint WhiteTexture { get; private set; }

    /// <summary>Whether each frame adds up the area its triangles cover (see <see cref="LastFrameFill"/>).</summary>
    public bool MeasureFill { get; set; }

    /// <summary>Area covered by the triangles of the last frame measured, in square window units.</summary>
    public double LastFrameFill { get; private set; }
    private double fill;

    /// <summary>Where the shader compile and buffer making are timed (the renderer's first frame).</summary>
    public StepTimes Times { get; set; } = new();

    private void EnsureReady()
    {
        if (ready) return;
        var started = Times.Start();
        try { MakeReady(); }
        finally { Times.Stop("shape-shader", started); }
    }

    private void MakeReady()
    {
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

    /// <summary>
    /// The flat program, made when the first flat run is: the window's first frame (a start-up's loading
    /// screen) draws with the shape program alone, so a second program's compile in the graphics driver
    /// does not hold up the first picture.
    /// </summary>
    private bool EnsureFlat()
    {
        if (flatProgram.Id != 0) return true;
        if (framesBegun < 2) return false;
        // the window library binds position and colour to the same attribute slots in every program, so the flat
        // program reads the shape program's vertex arrays as they are
        flatProgram = Raylib.LoadShaderFromMemory(ShapeShader.FlatVertex, ShapeShader.FlatFragment);
        if (flatProgram.Id == 0 || flatProgram.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("The flat shader did not compile.");
        if (Raylib.GetShaderLocationAttrib(flatProgram, "vertexPosition") != Raylib.GetShaderLocationAttrib(program, "vertexPosition")
            || Raylib.GetShaderLocationAttrib(flatProgram, "vertexColor") != Raylib.GetShaderLocationAttrib(program, "vertexColor"))
            throw new InvalidOperationException("The flat shader's attributes are not where the shape shader's are.");
        flatMvpLocation = Raylib.GetShaderLocation(flatProgram, "mvp");
        return true;
    }
    private int framesBegun;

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
        if (framesBegun < int.MaxValue) framesBegun++;
        LastFrameDrawCalls = DrawCalls;
        LastFrameVertices = Vertices;
        if (MeasureFill) LastFrameFill = fill;
        fill = 0;
        DrawCalls = Vertices = 0;
        Reset();
    }

    private void Reset()
    {
        count = runStart = commandCount = 0;
        texture = AnyTexture;
        shading = Shading.Shaped;
    }

    /// <summary>
    /// Room for n more vertices drawn with the texture (<see cref="AnyTexture"/>: drawn without one);
    /// returns where to write them (null when n can never fit or the batch is disposed).
    /// </summary>
    public BatchVertex* Reserve(uint textureId, int n)
    {
        if (n > capacity || vertices is null) return null; // too many, or the batch is disposed
        if (count + n > capacity) Flush();
        if (shading != Shading.Shaped) CloseRun();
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

    /// <summary>
    /// Room for n vertices of a plain rectangle (colour only) of the area (square window units), opaque or not:
    /// a large one is drawn in a flat run (which later plain ones join), a small one joins the open run.
    /// </summary>
    public BatchVertex* ReservePlain(int n, float area, bool opaque)
    {
        if (n > capacity || vertices is null) return null;
        if (count + n > capacity) Flush();
        var wanted = opaque ? Shading.FlatOpaque : Shading.Flat;
        // an opaque rectangle blended looks the same, so it joins a flat run that blends
        var joins = shading == wanted || (shading == Shading.Flat && opaque);
        if (!joins)
        {
            if (area < FlatRunArea || (ready && !EnsureFlat())) return Reserve(AnyTexture, n);
            CloseRun();
            shading = wanted;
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
            Add(new Command { Kind = Kind.Draw, Shading = shading, Texture = texture, First = runStart, Count = count - runStart });
            runStart = count;
        }
        texture = AnyTexture;
        shading = Shading.Shaped;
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
        if (MeasureFill) fill += Area(vertices, count);

        // nothing reaches GL once the window is closed (its libraries may be gone)
        if (commandCount == 0 || !Raylib.IsWindowReady()) { Reset(); return; }
        Rlgl.DrawRenderBatchActive(); // whatever the window library queued itself goes first
        var b = current;
        current = (current + 1) % Buffers;
        var bound = false;
        uint boundTexture = uint.MaxValue;
        var boundShading = Shading.Shaped;
        for (var i = 0; i < commandCount; i++)
        {
            ref var c = ref commands[i];
            switch (c.Kind)
            {
                case Kind.Draw:
                    if (!bound)
                    {
                        bound = true;
                        var stored = Times.Start();
                        Storage(b, count * Stride);
                        Bind(b);
                        Rlgl.UpdateVertexBuffer(vbo[b], vertices, count * Stride, 0);
                        Times.Stop("vertex-upload", stored);
                    }
                    if (c.Shading != boundShading)
                    {
                        if (c.Shading == Shading.Shaped || boundShading == Shading.Shaped) UseProgram(c.Shading == Shading.Shaped ? program : flatProgram);
                        if (c.Shading == Shading.FlatOpaque) Rlgl.DisableColorBlend();
                        else if (boundShading == Shading.FlatOpaque) Rlgl.EnableColorBlend();
                        boundShading = c.Shading;
                    }
                    if (c.Shading == Shading.Shaped)
                    {
                        // a run drawn without a texture samples none, so it keeps the texture bound, or takes the
                        // frame's next one: the driver then builds no shader variant for a texture no image uses
                        var id = c.Texture != AnyTexture ? c.Texture
                            : boundTexture != uint.MaxValue ? boundTexture
                            : NextTexture(i);
                        if (id != boundTexture) Rlgl.EnableTexture(boundTexture = id);
                    }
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
            if (boundShading == Shading.FlatOpaque) Rlgl.EnableColorBlend();
            Rlgl.DisableVertexArray();
            Rlgl.DisableTexture();
            Rlgl.DisableShader();
        }
        // the scissor state set last stays in force for what is drawn next
        Reset();
    }

    // the texture of the first textured run from command i on, else the white one
    private uint NextTexture(int i)
    {
        for (; i < commandCount; i++)
            if (commands[i].Kind == Kind.Draw && commands[i].Shading == Shading.Shaped && commands[i].Texture != AnyTexture) return commands[i].Texture;
        return WhiteTexture;
    }

    /// <summary>Area of the triangles among the first n vertices.</summary>
    internal static double Area(BatchVertex* v, int n)
    {
        double sum = 0;
        for (var i = 0; i + 2 < n; i += 3)
            sum += Math.Abs((v[i + 1].X - v[i].X) * (v[i + 2].Y - v[i].Y) - (v[i + 2].X - v[i].X) * (v[i + 1].Y - v[i].Y)) / 2;
        return sum;
    }

    private Matrix4x4 mvp;

    private void Bind(int b)
    {
        mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        UseProgram(program);
        var slot = 0;
        if (samplerLocation >= 0) Rlgl.SetUniform(samplerLocation, &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableVertexArray(vao[b]);
    }

    private void UseProgram(Shader which)
    {
        Rlgl.EnableShader(which.Id);
        Rlgl.SetUniformMatrix(which.Id == shader ? mvpLocation : flatMvpLocation, mvp);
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
        if (ready && shader != 0 && Raylib.IsWindowReady())
        {
            Raylib.UnloadShader(program);
            if (flatProgram.Id != 0) Raylib.UnloadShader(flatProgram);
            flatProgram = default;
        }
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

    /// <summary>The flat program: position and colour only (large plain rectangles).</summary>
    public const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string FlatFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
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
            if (fragMode > 2.5)
            {
                // six layers blended one over the other leave (1 - a·cover) of what was below, each; a layer grown
                // by g (size and radius both) is the base box's distance minus g, so one distance serves all six
                float d = box(p, fragBox.xy, min(fragBox.z, min(fragBox.x, fragBox.y)));
                float keep = 1.0;
                for (int i = 1; i <= 6; i++)
                    keep *= 1.0 - fragColor.a * clamp(0.5 - d + fragBox.w * float(i) / 6.0, 0.0, 1.0);
                finalColor = vec4(fragColor.rgb, 1.0 - keep);
                return;
            }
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
