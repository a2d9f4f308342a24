using System.Collections;
using System.Numerics;
using Engine;

/// <summary>Spins its object about any of its own axes at a steady speed.</summary>
public class SimpleRotateCarnival : Component
{
    public bool rotX, rotY, rotZ;
    public float rotXSpeed = 50f, rotYSpeed = 50f, rotZSpeed = 50f;

    public override void OnFrame()
    {
        float dt = Time.FrameTime;
        if (rotX) Transform.Rotate(-Vector3.UnitX, rotXSpeed * dt);
        if (rotY) Transform.Rotate(Vector3.UnitY, rotYSpeed * dt);
        if (rotZ) Transform.Rotate(-Vector3.UnitZ, rotZSpeed * dt);
    }
}

/// <summary>Drifts its object along any of its own axes at a steady speed (clouds, fog cards).</summary>
public class SimpleTranslate : Component
{
    public bool moveX, moveY, moveZ;
    public float moveXSpeed = 2f, moveYSpeed = 2f, moveZSpeed = 2f;

    public override void OnFrame()
    {
        float dt = Time.FrameTime;
        if (moveX) Transform.Translate(-Vector3.UnitX * (moveXSpeed * dt));
        if (moveY) Transform.Translate(Vector3.UnitY * (moveYSpeed * dt));
        if (moveZ) Transform.Translate(-Vector3.UnitZ * (moveZSpeed * dt));
    }
}

/// <summary>Keeps a billboard turned toward the camera, once or every frame.</summary>
public class LookAtCamera : Component
{
    public Camera? lookAtCamera;
    public bool lookOnlyOnAwake;

    public override void OnFirstFrame()
    {
        if (!lookAtCamera.IsLive()) lookAtCamera = Camera.Main;
        if (lookOnlyOnAwake) LookCam();
    }

    public override void OnFrame()
    {
        if (!lookOnlyOnAwake) LookCam();
    }

    /// <summary>Turns the object's forward axis toward the camera once.</summary>
    public void LookCam()
    {
        if (!lookAtCamera.IsLive()) return;
        var at = lookAtCamera!.Transform.Position;
        if (Vector3.DistanceSquared(at, Transform.Position) < 1e-8f) return;
        Transform.LookAt(at);
    }
}

/// <summary>
/// Plays a texture sheet on a material, left to right and top to bottom. A cell is 1/<see cref="uvTileY"/>
/// wide and 1/<see cref="uvTileX"/> tall while columns are counted by <see cref="uvTileX"/>: sheets
/// with unequal counts are laid out with uvTileX rows of uvTileY cells read as uvTileX columns, so the
/// game's sheets all use equal counts.
/// </summary>
public class UVAnimation : Component
{
    public int uvTileY = 4;
    public int uvTileX = 4;
    public int fps = 30;
    public Material? mat;

    [NonSerialized] private int index;
    [NonSerialized] private Vector2 size;
    [NonSerialized] private Vector2 offset;

    /// <summary>The cell shown now.</summary>
    public int Index => index;

    public override void OnLateFrame()
    {
        int cells = Math.Max(1, uvTileX * uvTileY);
        index = (int)(Time.Clock * fps) % cells;
        int tilesX = Math.Max(1, uvTileX);
        int column = index % tilesX, row = index / tilesX;
        size = new Vector2(1f / Math.Max(1, uvTileY), 1f / tilesX);
        offset = new Vector2(column * size.X, 1f - size.Y - row * size.Y);
        if (mat == null) return;
        mat.SetTextureOffset("_MainTex", offset);
        mat.TextureScale = size;
    }
}

/// <summary>Gives its renderer one of several shared materials at random (posters, pennants).</summary>
public class RandomMaterial : Component
{
    public MeshRenderer? targetRenderer;
    public Material[] materials = [];

    public override void OnFirstFrame() => ChangeMaterial();

    public void ChangeMaterial()
    {
        if (targetRenderer == null || materials.Length == 0) return;
        targetRenderer.Material = materials[GameRandom.Range(0, materials.Length)];
    }
}

/// <summary>The creak of a swinging chain: faster swings creak higher; at rest it pauses.</summary>
public class ChainSwingAudio : Component
{
    public PhysicsBody? chainBody;
    public AudioSource? swingAudio;
    public float minVelocity = 0.1f;
    public float maxVelocity = 5f;
    public float minPitch = 0.8f;
    public float maxPitch = 1.5f;
    public float checkInterval = 0.1f;

    [NonSerialized] private Sequence? motionCheck;

    public override void OnFirstFrame() => motionCheck = StartSequence(Check());

    private IEnumerator Check()
    {
        var wait = new WaitTimer();
        while (true)
        {
            Listen();
            yield return wait.For(checkInterval);
        }
    }

    private void Listen()
    {
        if (chainBody == null || swingAudio == null) return;
        float v = chainBody.Velocity.Length();
        if (v > minVelocity)
        {
            float span = maxVelocity - minVelocity;
            float t = span == 0f ? 0f : Math.Clamp((v - minVelocity) / span, 0f, 1f);
            swingAudio.Pitch = minPitch + t * (maxPitch - minPitch);
            if (!swingAudio.IsPlaying) swingAudio.Play();
        }
        else if (swingAudio.IsPlaying) swingAudio.Pause();
    }
}
