using System.Numerics;
using Engine;

/// <summary>
/// A minimal controller on the classic axes: walks the character on the ground plane (x and z, into
/// and out of the depth of the scene), jumps, and drives five animation parameters. It uses no game
/// state and no input hub.
/// </summary>
public class PlayerController2_5D : Component
{
    public float moveSpeed = 4f;
    public float gravity = -20f;
    public float jumpForce = 8f;
    public CharacterCapsule? controller;
    public Animator? anim;
    public Vector3 velocity;
    public Vector2 input;
    public bool isGrounded;
    public Transform? groundCheck;
    public float groundDistance = 0.3f;
    public LayerMask groundMask = LayerMask.Everything;

    public override void OnFirstFrame()
    {
        controller = GetComponent<CharacterCapsule>();
        // the rig's animator may sit on the model under the character
        anim = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        AppServices.LockPointer();
    }

    public override void OnFrame()
    {
        float dt = Time.FrameTime;
        // movement
        input = new Vector2(ClassicInput.GetAxisRaw("Horizontal"), ClassicInput.GetAxisRaw("Vertical"));
        var d = new Vector3(input.X, 0f, input.Y);
        float len = d.Length();
        d = len <= 1e-5f ? Vector3.Zero : d / len;
        if (d.Length() >= 0.1f) Transform.Forward = d;
        velocity.X = d.X * moveSpeed;
        velocity.Z = d.Z * moveSpeed;

        // jump and gravity
        var feet = groundCheck != null ? groundCheck.Position : Transform.Position;
        isGrounded = Physics.CheckSphere(feet, groundDistance, groundMask, QueryTriggers.Ignore);
        if (isGrounded && velocity.Y < 0f) velocity.Y = -2f;
        if (ClassicInput.GetButtonDown("Jump") && isGrounded) velocity.Y = jumpForce;
        velocity.Y += gravity * dt;
        controller?.Move(velocity * dt);

        // animation
        if (anim == null) return;
        anim.SetInteger("inputX", input.X > 0.1f ? 1 : input.X < -0.1f ? -1 : 0);
        anim.SetInteger("inputY", input.Y > 0.1f ? 1 : input.Y < -0.1f ? -1 : 0);
        anim.SetFloat("speed", input.Length());
        anim.SetFloat("height speed", velocity.Y);
        anim.SetBool("isGrounded", isGrounded);
    }

    public override void OnDestroy() => AppServices.UnlockPointer();
}
