namespace Dervalo.Engine;

/// <summary>
/// Gets a built scene ready to be shown before it switches in, so its first frame costs what its
/// others do: a drawing backend uploads the scene's meshes and textures and readies the shaders they
/// need while the loading screen is still up. The work comes in two halves: <see cref="Stage"/> on the
/// thread that built the scene, touching nothing but that scene and the backend's own new data, then
/// <see cref="Ready"/> once a frame on the main thread until it says the scene is ready.
/// </summary>
public interface IScenePreparer
{
    /// <summary>Work that needs no device, on the building thread; what it returns is handed to <see cref="Ready"/>.</summary>
    object? Stage(Scene scene);

    /// <summary>
    /// A share of the rest, on the main thread, before the scene switches in; true once it is all done.
    /// <paramref name="all"/> asks for everything in this one call: a scene built during the frame (a
    /// scripted run) switches in on the frame it would without a preparer.
    /// </summary>
    bool Ready(Scene scene, object? staged, bool all);
}
