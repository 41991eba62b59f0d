/*
 * Measures how fast Raylib alone replays a recorded draw list and prints one line of statistics.
 * Main parses the arguments, reads the whole DrawList, opens a window of the recorded size and
 * calls Replay.Frame in a loop that cycles through the dumped frames, keeping the times after the
 * warm-up. Replay creates its GPU resources in its constructor, so it must be built after the
 * window opens and disposed before it closes. Frame paints the background, then the 3D scene, then
 * the clipped interface; Draw3D changes matrices and render state and must put them back for the
 * 2D drawing that follows.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Haunt.Desktop.Rendering;
using Raylib_cs;

// The plainest Raylib program that draws what the game drew on the frames it dumped, one after the other: every
// mesh uploaded once, the same shader, one DrawMesh per item with only the uniforms and render state that change,
// the immediate quads and the interface's quads and glyphs. Nothing is culled, sorted or simulated: the lists are
// already what the game kept.
//
//   Haunt.RaylibBaseline DUMP [--frames N] [--warmup N] [--screenshot FILE]
internal static unsafe class Program
{
    /// <summary>
    /// The face numbers rlgl's SetCullFace takes; they are separate from the DrawList.Cull values,
    /// which Draw3D maps onto them.
    /// </summary>
    private const int CullFront = 0, CullBack = 1;

    private static int Main(string[] args)
    {
        string path = null, screenshot = null;
        int frames = 1500, warmup = 120;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A missing, unparsable or out-of-range value fails the guard and falls to the
                // default case, where the leading "--" ends the run with the usage text. So
                // "--frames 0" is refused, while "--warmup 0" is accepted.
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out frames) && frames > 0: i++; break;
                case "--warmup" when i + 1 < args.Length && int.TryParse(args[i + 1], out warmup) && warmup >= 0: i++; break;
                case "--screenshot" when i + 1 < args.Length: screenshot = args[++i]; break;
                default:
                    if (path != null || args[i].StartsWith("--", StringComparison.Ordinal))
                    {
                        Console.Error.WriteLine("usage: Haunt.RaylibBaseline DUMP [--frames N] [--warmup N] [--screenshot FILE]");
                        return 2;
                    }
                    path = args[i];
                    break;
            }
        }
        if (path == null) { Console.Error.WriteLine("usage: Haunt.RaylibBaseline DUMP [--frames N] [--warmup N] [--screenshot FILE]"); return 2; }
        DrawList list;
        try
        {
            using var f = File.OpenRead(path);
            list = DrawList.Read(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine($"cannot read the draw list {path}: {e.Message}");
            return 2;
        }
        // The "or" belongs to the pattern, so this reads as (unset or empty) and Linux; other
        // systems skip the check.
        if (Environment.GetEnvironmentVariable("DISPLAY") is null or "" && OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("no display: set DISPLAY (for example run under Xvfb)");
            return 2;
        }

        // The replay loop takes the frame index modulo this count, so zero must be ruled out
        // first.
        if (list.Frames.Count == 0) { Console.Error.WriteLine($"the draw list {path} holds no frames"); return 2; }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(list.Width, list.Height, "Haunt draw list replay");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("cannot open a window"); return 2; }
        // Zero lifts Raylib's frame cap, which would otherwise add waiting time to the
        // measurements.
        Raylib.SetTargetFPS(0);
        var replay = new Replay(list);
        var times = new double[frames];
        // With the defaults i runs from 0 to 1619: 0 to 119 warm up untimed, i = 120 fills
        // times[0] and i = 1619 fills times[1499] and takes the screenshot, if one was asked for.
        for (int i = 0; i < warmup + frames && !Raylib.WindowShouldClose(); i++)
        {
            long start = Stopwatch.GetTimestamp();
            replay.Frame(list.Frames[i % list.Frames.Count], i == warmup + frames - 1 ? screenshot : null);
            if (i >= warmup) times[i - warmup] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        // Unloading needs the graphics context, which CloseWindow destroys, so this order matters.
        replay.Dispose();
        Raylib.CloseWindow();

        Array.Sort(times);
        double mean = times.Average();
        // The slowest hundredth, but at least one frame: 1500 frames give 15, and 50 frames give 1
        // instead of an empty average. The ascending sort above puts them at the end.
        int worstCount = Math.Max(1, frames / 100);
        double worst = times.Skip(frames - worstCount).Average();
        // Counts per frame drawn, as the game's line gives them.
        double drawCalls = 0, vertices = 0, interfaceDraws = 0;
        // Walks the same indices as the timed part of the loop, so a dump that does not divide
        // evenly into the run is weighted just as it was drawn.
        for (int i = warmup; i < warmup + frames; i++)
        {
            var f = list.Frames[i % list.Frames.Count];
            drawCalls += f.Draws.Count; vertices += list.CountVertices(f); interfaceDraws += f.Interface.Count;
        }
        // The invariant culture keeps the decimal separator a point on every machine. The
        // percentile index is capped at the last element.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench: frames={frames} mean_ms={mean:0.000} p50_ms={times[frames / 2]:0.000} p99_ms={times[Math.Min(frames - 1, (int)(frames * 0.99))]:0.000} " +
            $"worst1pct_ms={worst:0.000} fps={1000.0 / mean:0.0} draw_calls={drawCalls / frames:0} vertices={vertices / frames:0} interface_draws={interfaceDraws / frames:0} dumped_frames={list.Frames.Count}"));
        return 0;
    }

    private sealed class Replay : IDisposable
    {
        private readonly DrawList _list;
        private readonly Shader _shader;
        private Material _material;
        private readonly Mesh[] _meshes;
        private readonly Texture2D _soft;
        /// <summary>
        /// Keyed by size alone: interface textures of equal size share one blank white texture, as
        /// only their dimensions are used here.
        /// </summary>
        private readonly Dictionary<(int, int), Texture2D> _textures = new();
        private readonly Font _font;
        /// <summary>
        /// True only when the font was loaded here; Raylib's default font belongs to Raylib and
        /// must not be unloaded by Dispose.
        /// </summary>
        private readonly bool _ownFont;
        private readonly int _locViewProj, _locCameraPos, _locLightDir, _locLightColor, _locAmbient;
        private readonly int _locMode, _locOutline, _locOutlineColor, _locGlobalOpacity, _locOpacity, _locGradient, _locGrayscale;

        public Replay(DrawList list)
        {
            _list = list;
            _shader = Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.Fragment);
            _material = Raylib.LoadMaterialDefault();
            _material.Shader = _shader;
            int Loc(string name) => Raylib.GetShaderLocation(_shader, name);
            _locMode = Loc("mode"); _locOutline = Loc("outlineExpand"); _locOutlineColor = Loc("outlineColor");
            _locGlobalOpacity = Loc("_GlobalOpacity"); _locOpacity = Loc("_Opacity"); _locGradient = Loc("_GradientValue"); _locGrayscale = Loc("_Grayscale");
            _locViewProj = Loc("viewProj"); _locCameraPos = Loc("cameraPos"); _locLightDir = Loc("lightDir");
            _locLightColor = Loc("lightColor"); _locAmbient = Loc("ambient");

            _meshes = new Mesh[list.Meshes.Count];
            // The order must match list.Meshes, because each MeshDraw refers to its mesh by index.
            for (int i = 0; i < _meshes.Length; i++) _meshes[i] = Upload(list.Meshes[i]);

            // A soft round spot, opaque white at the centre and fading to transparent, which the
            // textured quad batches sample.
            var img = Raylib.GenImageGradientRadial(64, 64, 0f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
            _soft = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            Raylib.SetTextureFilter(_soft, TextureFilter.Bilinear);

            // Scans all frames up front, so no texture is created while frames are timed and
            // DrawInterface finds each size it looks up.
            foreach (var op in list.Frames.SelectMany(f => f.Interface))
            {
                if (op.Kind != DrawList.UiKind.Texture || _textures.ContainsKey((op.TextureWidth, op.TextureHeight))) continue;
                // Sizes are raised to at least 1 for the image, but the key keeps the recorded
                // size: a 0 by 32 op gets a 1 by 32 texture stored under (0, 32).
                var blank = Raylib.GenImageColor(Math.Max(1, op.TextureWidth), Math.Max(1, op.TextureHeight), Color.White);
                var tex = Raylib.LoadTextureFromImage(blank);
                Raylib.UnloadImage(blank);
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                _textures[(op.TextureWidth, op.TextureHeight)] = tex;
            }

            if (File.Exists(list.FontFile))
            {
                var codepoints = new List<int>();
                // Printable ASCII, then Latin-1 and Latin Extended-A, then some typographic marks.
                // The font atlas holds just the codepoints listed, so text using others needs them
                // added here.
                for (int c = 32; c <= 126; c++) codepoints.Add(c);
                for (int c = 160; c <= 383; c++) codepoints.Add(c);
                codepoints.AddRange([0x2019, 0x2018, 0x201C, 0x201D, 0x2026, 0x20AC, 0x2022, 0x2013, 0x2014, 0x00D7]);
                var cps = codepoints.ToArray();
                var bytes = File.ReadAllBytes(list.FontFile);
                _font = Raylib.LoadFontFromMemory(".ttf", bytes, 96, cps, cps.Length);
                // The mipmaps must exist before the trilinear filter is of use; it blends between
                // them when the 96-pixel glyphs are drawn smaller.
                Raylib.GenTextureMipmaps(ref _font.Texture);
                Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
                _ownFont = true;
            }
            else _font = Raylib.GetFontDefault();
        }

        private static Mesh Upload(DrawList.MeshData data)
        {
            int n = data.Positions.Length;
            // The arrays come from the C allocator because UnloadMesh later frees them with the C
            // library; managed memory must not be put here. Max keeps the size above zero for
            // empty colours or indices.
            var m = new Mesh
            {
                VertexCount = n,
                TriangleCount = data.Indices.Length / 3,
                Vertices = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float))),
                Normals = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float))),
                Colors = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, n * 4)),
                Indices = (ushort*)NativeMemory.Alloc((nuint)Math.Max(1, data.Indices.Length * sizeof(ushort))),
            };
            // Positions set the vertex count; normals longer than n, or colours longer than n * 4
            // bytes, make CopyTo throw.
            data.Positions.AsSpan().CopyTo(new Span<Vector3>(m.Vertices, n));
            data.Normals.AsSpan().CopyTo(new Span<Vector3>(m.Normals, n));
            data.Colors.AsSpan().CopyTo(new Span<byte>(m.Colors, n * 4));
            data.Indices.AsSpan().CopyTo(new Span<ushort>(m.Indices, data.Indices.Length));
            // Passed by ref because the upload writes the GPU buffer ids into the struct, so it
            // must come before the return copies it. False asks for static buffers.
            Raylib.UploadMesh(ref m, false);
            return m;
        }

        /// <summary>
        /// Red sits in the lowest byte and alpha in the highest: 0x80FF4020 becomes red 32, green
        /// 64, blue 255, alpha 128.
        /// </summary>
        private static Color Unpack(uint c) => new((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));

        public void Frame(DrawList.Frame l, string screenshot)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(24, 26, 38, 255));
            // Fit holds x, y, width and height. Rounding the size up keeps a fractional edge
            // covered: a width of 1279.2 is drawn as 1280.
            Raylib.DrawRectangleGradientV((int)l.Fit.X, (int)l.Fit.Y, (int)MathF.Ceiling(l.Fit.Z), (int)MathF.Ceiling(l.Fit.W),
                Unpack(l.BackgroundTop), Unpack(l.BackgroundBottom));
            Draw3D(l);
            Raylib.BeginScissorMode((int)l.Fit.X, (int)l.Fit.Y, (int)MathF.Ceiling(l.Fit.Z), (int)MathF.Ceiling(l.Fit.W));
            DrawInterface(l);
            Raylib.EndScissorMode();
            if (screenshot != null)
            {
                // Raylib batches 2D drawing, so the pending interface quads must be flushed before
                // the pixels are read back, and that must happen before EndDrawing swaps the
                // buffers.
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, screenshot);
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
        }

        private void Draw3D(DrawList.Frame l)
        {
            // The background is still waiting in the batch; it must be drawn before the viewport
            // and matrices change under it.
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(l.ViewportX, l.ViewportY, l.ViewportWidth, l.ViewportHeight);
            Rlgl.MatrixMode(MatrixMode.Projection);
            // Saves the 2D projection that the PopMatrix near the end restores; the two must stay
            // paired.
            Rlgl.PushMatrix();
            Rlgl.LoadIdentity();
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(l.Projection));
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(l.View));
            // System.Numerics multiplies row vectors, so view comes before projection; the
            // transpose then gives the layout Raylib expects, as for the other matrices here.
            Raylib.SetShaderValueMatrix(_shader, _locViewProj, Matrix4x4.Transpose(l.View * l.Projection));
            Raylib.SetShaderValue(_shader, _locCameraPos, l.CameraPosition, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _locLightDir, l.LightDirection, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _locLightColor, l.LightColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _locAmbient, l.Ambient, ShaderUniformDataType.Vec3);
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullBack);
            Rlgl.EnableDepthMask();
            // These locals mirror the render state set just above and must start equal to it,
            // since the loop issues a call only when a draw differs from them.
            var cull = DrawList.Cull.Back;
            bool depthWrite = true, first = true;
            DrawList.MeshDraw last = default;
            foreach (var d in l.Draws)
            {
                if (d.Cull != cull)
                {
                    if (d.Cull == DrawList.Cull.None) Rlgl.DisableBackfaceCulling();
                    else
                    {
                        // Leaving None needs culling switched on again as well as a face chosen;
                        // going from Front to Back only changes the face.
                        if (cull == DrawList.Cull.None) Rlgl.EnableBackfaceCulling();
                        Rlgl.SetCullFace(d.Cull == DrawList.Cull.Front ? CullFront : CullBack);
                    }
                    cull = d.Cull;
                }
                if (d.DepthWrite != depthWrite)
                {
                    if (d.DepthWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
                    depthWrite = d.DepthWrite;
                }
                // Uniforms keep their value between draws, so unchanged ones are skipped. The
                // first draw sends them all, because the shader still holds the values of the
                // previous frame's last draw.
                if (first || d.Mode != last.Mode) Raylib.SetShaderValue(_shader, _locMode, d.Mode, ShaderUniformDataType.Int);
                if (first || d.Outline != last.Outline) Raylib.SetShaderValue(_shader, _locOutline, d.Outline, ShaderUniformDataType.Float);
                if (first || d.GlobalOpacity != last.GlobalOpacity) Raylib.SetShaderValue(_shader, _locGlobalOpacity, d.GlobalOpacity, ShaderUniformDataType.Float);
                if (first || d.Opacity != last.Opacity) Raylib.SetShaderValue(_shader, _locOpacity, d.Opacity, ShaderUniformDataType.Float);
                if (first || d.Gradient != last.Gradient) Raylib.SetShaderValue(_shader, _locGradient, d.Gradient, ShaderUniformDataType.Float);
                if (first || d.Grayscale != last.Grayscale) Raylib.SetShaderValue(_shader, _locGrayscale, d.Grayscale, ShaderUniformDataType.Float);
                if (first || d.OutlineColor != last.OutlineColor) Raylib.SetShaderValue(_shader, _locOutlineColor, d.OutlineColor, ShaderUniformDataType.Vec4);
                first = false;
                last = d;
                // Maps points to native memory, so this write is seen through the copy of the
                // material passed to DrawMesh.
                _material.Maps[0].Color = Unpack(d.Color);
                Raylib.DrawMesh(_meshes[d.Mesh], _material, Matrix4x4.Transpose(d.World));
            }
            // The quads that follow show both sides and are still depth-tested against the meshes,
            // but write no depth, so they cannot hide one another.
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            foreach (var b in l.Batches)
            {
                if (b.Vertices.Count == 0) continue;
                Rlgl.SetBlendMode((BlendMode)b.BlendMode);
                Rlgl.Begin(DrawMode.Quads);
                if (b.Textured) Rlgl.SetTexture(_soft.Id);
                foreach (var v in b.Vertices)
                {
                    Rlgl.Color4ub((byte)v.Color, (byte)(v.Color >> 8), (byte)(v.Color >> 16), (byte)(v.Color >> 24));
                    if (b.Textured) Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                    Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
                }
                Rlgl.End();
                // Flushes each batch while its own texture and blend mode are still in effect.
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetTexture(0);
            }
            // Puts back what 2D drawing expects. The depth mask matters beyond this frame: OpenGL
            // does not clear the depth buffer while depth writes are off, so the next
            // ClearBackground relies on it.
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.DisableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullBack);
            Rlgl.Viewport(0, 0, _list.Width, _list.Height);
        }

        private void DrawInterface(DrawList.Frame l)
        {
            // Depth testing is off by now, so list order decides what covers what.
            foreach (var op in l.Interface)
            {
                var color = Unpack(op.Color);
                switch (op.Kind)
                {
                    case DrawList.UiKind.Texture:
                        // Extra carries the rotation origin in X and Y and the angle in degrees in
                        // Z.
                        Raylib.DrawTexturePro(_textures[(op.TextureWidth, op.TextureHeight)],
                            new Rectangle(op.Source.X, op.Source.Y, op.Source.Z, op.Source.W), new Rectangle(op.Dest.X, op.Dest.Y, op.Dest.Z, op.Dest.W),
                            new Vector2(op.Extra.X, op.Extra.Y), op.Extra.Z, color);
                        break;
                    case DrawList.UiKind.RoundedRect:
                        // Here Extra.X is the corner roundness and Extra.Y the segment count, cut
                        // to a whole number.
                        Raylib.DrawRectangleRounded(new Rectangle(op.Dest.X, op.Dest.Y, op.Dest.Z, op.Dest.W), op.Extra.X, (int)op.Extra.Y, color);
                        break;
                    case DrawList.UiKind.Glyph:
                        // Dest.Z serves as the font size, not a width.
                        Raylib.DrawTextCodepoint(_font, op.Codepoint, new Vector2(op.Dest.X, op.Dest.Y), op.Dest.Z, color);
                        break;
                }
            }
        }

        public void Dispose()
        {
            // UnloadMesh frees both the GPU buffers and the native arrays that Upload allocated.
            foreach (var m in _meshes) Raylib.UnloadMesh(m);
            foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
            Raylib.UnloadTexture(_soft);
            if (_ownFont) Raylib.UnloadFont(_font);
            Raylib.UnloadShader(_shader);
        }
    }
}
