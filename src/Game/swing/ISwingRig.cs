using System.Numerics;
using Cloudhook.Engine.Audio;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;
using Cloudhook.Engine.Input;

namespace Cloudhook.Game.Swing;

/// <summary>
/// The state both play controllers keep under the same names. The endless and the level controller each declare
/// their own fields (scenes bind to them by name); this view lets the shared swing rules work on either.
/// </summary>
public interface ISwingRig
{
    Behaviour Controller { get; }

    GameObject? Anchor { get; set; }
    AudioSource? Wind { get; set; }
    bool Windplay { get; set; }
    GameObject? currentswing { get; set; }
    Template? Swinger { get; }
    float SwingDistance { get; set; }
    bool _touch { get; set; }
    bool IsInSwing { get; set; }
    bool CurrentHand { get; set; }
    GameObject? LShooter { get; set; }
    GameObject? RShooter { get; set; }
    GameObject? Larm { get; set; }
    GameObject? Rarm { get; set; }
    GameObject? torso { get; set; }
    GameObject? Head { get; set; }
    GameObject? CurrentPlayer { get; set; }
    Template? PlayerGameObject { get; }
    Camera? MainCamera { get; set; }
    Vector2 TouchedPos { get; set; }
    Vector2 RawTouchPos { get; set; }
    bool moveleft { get; set; }
    bool moveright { get; set; }
    LineRenderer? lineRenderer { get; }
    Vector2 swingjump { get; }
    Vector2 StartJump { get; }
    float StartRotate { get; }
    float xwidth { get; }
    float yheight { get; }

    // What the anchor spawners read and keep.
    float score { get; }
    Template? Cloud { get; }
    Template? Building1 { get; }
    Template? HotAir { get; }
    float SphereRadius { get; }
    int RandCloud { get; set; }
    List<GameObject> cloudlist { get; set; }
}
