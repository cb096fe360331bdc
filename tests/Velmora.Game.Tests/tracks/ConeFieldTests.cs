/*
 * Checks that ConeField keeps each cone's visible model on its moving body. The constructor
 * registers a scene with three body and model pairs, loads it and runs one step; the tests then
 * move a body or its parent, step the host and compare the poses. The pairs in _cones are filled
 * while the scene loads, so they exist only after LoadScene.
 */
using System.Numerics;
using Velmora.Content;
using Velmora.Engine;
using Xunit;

namespace Velmora.Game.Tests;

public sealed class ConeFieldTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly List<(Transform Body, Transform Model)> _cones = new();

    public ConeFieldTests()
    {
        var scenes = new SceneRegistry().Add("Cones", runtime =>
        {
            var field = runtime.CreateObject("Cones").AddComponent<ConeField>();
            for (var i = 0; i < 3; i++)
            {
                var body = runtime.CreateObject($"ConeBody{i}").Transform;
                var model = runtime.CreateObject($"ConeModel{i}").Transform;
                // The cones stand in a row at x = 0, 3 and 6.
                body.Position = model.Position = new Vector3(i * 3f, 0.16f, 0f);
                field.Add(body, model);
                _cones.Add((body, model));
            }
        });
        _host = HeadlessHost.CreateForTests(scenes, LocalStore.InMemory());
        _host.LoadScene("Cones");
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_knocked_cones_model_follows_its_body_every_frame_it_moves_and_the_others_stay()
    {
        var (hit, hitModel) = _cones[1];
        var tipped = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.2f);
        // The third position repeats the second, so a frame without movement is covered as well.
        foreach (var step in new[] { new Vector3(3.4f, 0.3f, 0.5f), new Vector3(3.9f, 0.1f, 1.2f), new Vector3(3.9f, 0.1f, 1.2f) })
        {
            hit.Position = step;
            hit.Rotation = tipped;
            _host.Step();
            Assert.Equal(step, hitModel.Position);
            // A quaternion and its negative are the same rotation, so the absolute dot product is
            // compared with 1.
            Assert.True(MathF.Abs(Quaternion.Dot(tipped, hitModel.Rotation)) > 0.99999f);
        }
        Assert.All(new[] { 0, 2 }, i => Assert.Equal(new Vector3(i * 3f, 0.16f, 0f), _cones[i].Model.Position));
    }

    [Fact]
    public void A_cone_moved_with_its_parent_takes_its_model_along()
    {
        var (body, model) = _cones[2];
        var carrier = _host.Runtime.CreateObject("Carrier").Transform;
        body.SetParent(carrier);
        _host.Step();
        // Only the parent moves, so the model must follow the world position: (6, 0.16, 0) shifted
        // by 5 in z gives (6, 0.16, 5).
        carrier.Position = new Vector3(0f, 0f, 5f);
        _host.Step();
        Assert.Equal(body.Position, model.Position);
        Assert.Equal(new Vector3(6f, 0.16f, 5f), model.Position);
    }
}
