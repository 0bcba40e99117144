using System.Numerics;
using Engine;

namespace Game.BattleUI;

/// <summary>
/// The animator of one combo light: it rests dark in "Idle"; "Main" lights it with a short pop. A light stays lit
/// while its "Lit" switch is on and goes dark once its pop has played after the switch goes off, so the light of
/// the combo that resets them all still shows before it goes out.
/// </summary>
public static class ComboLights
{
    public const string IdleState = "Idle";
    public const string MainState = "Main";
    public const string LitParameter = "Lit";

    /// <summary>The pop: its seconds and how much larger the light starts.</summary>
    public const float PopSeconds = 0.35f;
    public const float PopScale = 0.5f;

    public const string OffLook = "hud_combo_off";
    public const string OnLook = "hud_combo_on";

    private static AnimatorController? controller;

    /// <summary>The controller every combo light shares.</summary>
    public static AnimatorController Controller
    {
        get
        {
            if (controller is not null && controller) return controller;
            var c = new AnimatorController("ComboLight");
            c.Parameters.Add(new AnimatorParameter(LitParameter, AnimatorParameterType.Bool));
            c.BaseLayer.AddState(IdleState, 1f, loop: true).AddHook(new Look(OffLook, pop: false));
            var main = c.BaseLayer.AddState(MainState, PopSeconds).AddHook(new Look(OnLook, pop: true));
            main.AddTransition(IdleState).When(LitParameter, AnimatorConditionMode.IfNot).AfterExitTime();
            return controller = c;
        }
    }

    /// <summary>Plays "Main" on a light from its start and keeps it lit.</summary>
    public static void Light(Animator light)
    {
        light.SetBool(LitParameter, true);
        light.Play(MainState, 0, 0f);
    }

    /// <summary>Lets a light go dark once its pop has played.</summary>
    public static void Release(Animator light) => light.SetBool(LitParameter, false);

    private sealed class Look(string look, bool pop) : AnimatorStateHook
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer)
        {
            var image = animator.GetComponent<Image>();
            if (image != null) image.Sprite = Looks.GetSprite(look);
            animator.Transform.LocalScale = pop ? new Vector3(1f + PopScale, 1f + PopScale, 1f) : Vector3.One;
        }

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layer)
        {
            if (!pop) return;
            var s = 1f + PopScale * (1f - Math.Clamp(state.NormalizedTime, 0f, 1f));
            animator.Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }
}
