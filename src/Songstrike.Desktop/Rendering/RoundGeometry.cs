namespace Songstrike.Desktop.Rendering;

/// <summary>An indexed triangle mesh before it goes to the GPU: xyz positions and normals, uv texture coordinates, three indices a triangle.</summary>
internal sealed record RoundGeometry(float[] Positions, float[] Normals, float[] TexCoords, ushort[] Indices);
