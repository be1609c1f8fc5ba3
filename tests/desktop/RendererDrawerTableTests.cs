/*
 * Checks which drawer a RendererDrawerTable gives for a renderer's type: registered, derived from
 * a registered one, declared as drawn elsewhere, or unknown. Table sets up the same registrations
 * afresh for each test, with two separate drawers that a reference comparison can tell apart and a
 * log that captures the warnings.
 */
using System.Numerics;
using TrayRunner.Desktop;
using TrayRunner.Engine;

namespace TrayRunner.Tests.Desktop;

public class RendererDrawerTableTests
{
    private sealed class CountingDrawer : IRendererDrawer
    {
        public int Added;
        public void Add(Renderer renderer, in Matrix4x4 world) => Added++;
    }

    private class SignRenderer : Renderer
    {
        public override Bounds LocalBounds => default;
    }

    /// <summary>
    /// Has no registration of its own, so only its base type can lead to a drawer.
    /// </summary>
    private sealed class NeonSignRenderer : SignRenderer;

    private sealed class HologramRenderer : Renderer
    {
        public override Bounds LocalBounds => default;
    }

    private static (RendererDrawerTable Table, CountingDrawer Mesh, CountingDrawer Sign, CapturingLog Log) Table()
    {
        var log = new CapturingLog();
        var table = new RendererDrawerTable(log);
        var mesh = new CountingDrawer();
        var sign = new CountingDrawer();
        table.Register<MeshRenderer>(mesh);
        table.Register<SignRenderer>(sign);
        table.DrawnElsewhere<ParticleRenderer>();
        return (table, mesh, sign, log);
    }

    [Fact]
    public void For_RegisteredKinds_GivesEachItsOwnDrawer()
    {
        var (table, mesh, sign, _) = Table();

        Assert.Same(mesh, table.For(new MeshRenderer()));
        Assert.Same(sign, table.For(new SignRenderer()));
        Assert.Null(table.For(new ParticleRenderer()));
    }

    [Fact]
    public void For_KindDerivedFromRegisteredOne_UsesTheBasesDrawer()
    {
        var (table, _, sign, log) = Table();

        Assert.Same(sign, table.For(new NeonSignRenderer()));
        // A second lookup with a new instance must give the same answer as the first one did.
        Assert.Same(sign, table.For(new NeonSignRenderer()));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void For_UnregisteredKind_DrawsNothingAndSaysSoOnce()
    {
        var (table, _, _, log) = Table();

        Assert.Null(table.For(new HologramRenderer()));
        Assert.Null(table.For(new HologramRenderer()));

        // Single fails on two warnings as well as on none, so both lookups together must have
        // logged one.
        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains(nameof(HologramRenderer), warning.Message);
    }
}
