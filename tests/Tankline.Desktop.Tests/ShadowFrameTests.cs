using System.Numerics;
using Tankline.Desktop.Rendering;

namespace Tankline.Desktop.Tests;

/// <summary>Where the sun's shadow area sits, and when the still scenery's map must be drawn again.</summary>
public sealed class ShadowFrameTests
{
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.45f));
    private const int Size = 1024;
    private static readonly float Texel = 84f / Size;

    private static ShadowPass.ShadowFrame First(Vector3 cam) =>
        ShadowPass.NextShadowFrame(default, cam, Quaternion.Identity, Sun, Size, sceneryVersion: 1, brokenMark: 0);

    private static (float X, float Y) Across(Vector3 p)
    {
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, -Sun));
        var up = Vector3.Cross(-Sun, right);
        return (Vector3.Dot(p, right), Vector3.Dot(p, up));
    }

    private static bool OnTexels(Vector3 p)
    {
        var (x, y) = Across(p);
        static bool Whole(float v) => MathF.Abs(v / Texel - MathF.Round(v / Texel)) < 0.01f;
        return Whole(x) && Whole(y);
    }

    [Theory]
    // camera moved by (x, y, z) metres from where the map was drawn → drawn again?
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(3f, 0f, 2f, false)]      // a short way: the map is kept
    [InlineData(0f, 0.5f, 0f, false)]    // bouncing on the suspension
    [InlineData(14f, 0f, 0f, true)]      // a third of the half-width across: drawn again around the new spot
    [InlineData(0f, 0f, -20f, true)]
    [InlineData(0f, 0f, -12f, false)]  // partly along the sun's rays, which moves nothing across its view
    [InlineData(-9f, 0f, 9f, true)]
    public void TheStillMapIsKeptUntilTheCameraHasGoneFarEnough(float x, float y, float z, bool redrawn)
    {
        var start = new Vector3(120.3f, 2f, -47.9f);
        var was = First(start);
        var now = ShadowPass.NextShadowFrame(was, start + new Vector3(x, y, z), Quaternion.Identity, Sun, Size, 1, 0);
        Assert.Equal(redrawn, now != was);
        Assert.True(OnTexels(now.Centre), $"the centre {now.Centre} is off the texel grid");
    }

    [Fact]
    public void ASunThatTurnsOrScenerySetAnewRedrawsTheMapWhereItIs()
    {
        var cam = new Vector3(10, 2, 10);
        var was = First(cam);
        var turned = Vector3.Normalize(Sun + new Vector3(0.02f, 0, 0));
        Assert.NotEqual(was, ShadowPass.NextShadowFrame(was, cam, Quaternion.Identity, turned, Size, 1, 0));
        Assert.NotEqual(was, ShadowPass.NextShadowFrame(was, cam, Quaternion.Identity, Sun, Size, sceneryVersion: 2, brokenMark: 0));
        Assert.NotEqual(was, ShadowPass.NextShadowFrame(was, cam, Quaternion.Identity, Sun, Size, 1, brokenMark: 5));
        Assert.Equal(was, ShadowPass.NextShadowFrame(was, cam, Quaternion.Identity, Sun, Size, 1, 0));
    }

    [Fact]
    public void TheAreaLiesAheadOfTheCameraAndTheTruckStaysWellInsideItWhileItLags()
    {
        // driving along +X (camera turned to face it) in half-metre steps: the truck, 12 m ahead of the camera,
        // is always well inside the map and out of its fading rim
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var frame = default(ShadowPass.ShadowFrame);
        int redraws = 0;
        for (int i = 0; i < 400; i++)
        {
            var cam = new Vector3(i * 0.5f, 3, 0);
            var next = ShadowPass.NextShadowFrame(frame, cam, facing, Sun, Size, 1, 0);
            if (next != frame) redraws++;
            frame = next;
            var (tx, ty) = Across(cam + Vector3.Transform(Vector3.UnitZ, facing) * 12f - new Vector3(0, 3, 0));
            var (cx, cy) = Across(frame.Centre);
            Assert.True(MathF.Abs(tx - cx) < 42f * 0.8f && MathF.Abs(ty - cy) < 42f * 0.8f, $"step {i}: the truck is {tx - cx:0.0}, {ty - cy:0.0} m from the centre");
        }
        // 200 m of road: drawn again every ten metres or so, not every frame
        Assert.InRange(redraws, 10, 40);
    }

    [Theory]
    // a sphere at (x, y, z) from the area's centre with this radius → inside the map's reach?
    [InlineData(0f, 0f, 0f, 0.5f, true)]
    [InlineData(30f, 0f, 0f, 0.5f, true)]      // near the rim, still inside
    [InlineData(0f, 0f, 120f, 5f, false)]      // a street further on: lit all over, no lookups
    [InlineData(-90f, 0f, 0f, 5f, false)]
    [InlineData(0f, 0f, 120f, 100f, true)]     // a long batch that reaches back in
    [InlineData(0f, 60f, 0f, 1f, true)]        // high above the area, along the sun's rays
    public void WhatLiesWhollyOutsideTheShadowAreaIsDrawnWithoutLookups(float x, float y, float z, float radius, bool reaches)
    {
        var frame = First(new Vector3(40, 2, -15));
        var area = ShadowPass.AreaOf(frame);
        // the sun's rays through the centre stay inside, however far along them
        var along = frame.Centre - frame.SunDir * y;
        var across = frame.Centre + new Vector3(x, 0, z);
        var at = y != 0 ? along : across;
        Assert.Equal(reaches, ShadowPass.Reaches(area, at, radius));
    }
}
