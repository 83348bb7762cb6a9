using System.Numerics;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.Render;

public enum LightType
{
    Directional,
}

/// <summary>A light for lit materials; a directional light shines along its object's +z.</summary>
public sealed class Light : BehaviourBase
{
    public LightType Type = LightType.Directional;

    public Color Color = Color.White;

    public float Intensity = 1f;

    /// <summary>The world direction the light travels in.</summary>
    public Vector3 Direction => Transform.Forward;
}
