using System.Numerics;
using MonsterTruck.Engine.Animation;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;
using MonsterTruck.Engine.UI;
using MonsterTruck.Game.Character.Rig;
using MonsterTruck.Game.Controls;

namespace MonsterTruck.Game.Scenes;

/// <summary>
/// For reviewing the character's clips: every state of its controller playing on its own rig,
/// three rows on a checkered floor, each turned three-quarters to the camera and labelled.
/// One-shot states (punches, roll, jump) start again when they end, so any frame shows
/// every pose.
/// </summary>
public static class RigViewerScene
{
    public const string Name = "rig";

    private const int PerRow = 6;
    private const float Spacing = 2.1f, RowDepth = 3.1f;
    /// <summary>Facing mostly sideways (legs and arms swing across the picture) and a little toward the camera.</summary>
    private const float Yaw = 125f;

    public static void Build(Scene scene)
    {
        var rs = RenderSystem.Current;
        rs.skybox = new SkyMaterial
        {
            zenith = Color.Hex("#4a7fc4"),
            horizon = Color.Hex("#d3e2ee"),
            ground = Color.Hex("#a3aa9c"),
        };
        rs.fog = false;
        rs.ambientSky = Color.Hex("#b4c8e0");
        rs.ambientGround = Color.Hex("#7c7866");
        rs.ambientIntensity = 0.75f;

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.96f, 0.88f);
        light.intensity = 1.05f;
        sun.transform.rotation = MathX.Euler(55f, 30f, 0f);

        var floor = new GameObject("Floor");
        var mr = floor.AddComponent<MeshRenderer>();
        mr.mesh = MeshBuilder.Box(new Vector3(40f, 0.2f, 40f), new Vector3(0f, -0.1f, 0f));
        mr.material = new Material(Color.white, TextureBuilder.Checker(64, 64, Color.Hex("#8e9488"), Color.Hex("#7b8276"), 8))
        {
            name = "viewer floor", textureScale = new Vector2(20f, 20f),
        };
        mr.castShadows = false;

        var states = RigShowcase.States;
        int rows = (states.Length + PerRow - 1) / PerRow;
        var canvas = Ui.Canvas("Labels");
        var labels = canvas.gameObject.AddComponent<RigLabels>();
        for (int i = 0; i < states.Length; i++)
        {
            int row = i / PerRow, col = i % PerRow;
            float x = (col - (PerRow - 1) * 0.5f) * Spacing;
            var feet = new Vector3(x, 0f, row * RowDepth);
            var anim = RigShowcase.Pose(states[i], 0f, feet, freeze: false);
            anim.transform.rotation = MathX.Euler(0f, Yaw, 0f);
            anim.gameObject.AddComponent<PoseLoop>().State = states[i];
            var label = Ui.Label(canvas, "Label " + states[i], states[i].Replace('@', ' '), 15, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold);
            label.shadowColor = new Color(0f, 0f, 0f, 0.7f);
            label.rectTransform.Place(Anchors.TopLeft, Vector2.Zero, new Vector2(170f, 22f));
            labels.Add(label.rectTransform, feet);
        }

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 42f;
        cam.nearClipPlane = 0.2f;
        cam.farClipPlane = 200f;
        float depth = (rows - 1) * RowDepth;
        // High enough that each row shows above the heads of the row in front.
        camGo.transform.position = new Vector3(0f, 6.4f, -7.4f);
        camGo.transform.LookAt(new Vector3(0f, 0.4f, depth * 0.42f));
        labels.Camera = cam;
    }

    /// <summary>Starts a one-shot state again once the controller has moved on from it.</summary>
    private sealed class PoseLoop : Behaviour
    {
        public string State = "";
        private Animator? anim;
        private int layer;
        private string stateName = "";

        protected override void Start()
        {
            anim = GetComponent<Animator>();
            int at = State.IndexOf('@');
            stateName = at >= 0 ? State[..at] : State;
            layer = anim != null && anim.HasState(CharacterAnimator.ArmedLayer, stateName) && !anim.HasState(CharacterAnimator.BodyLayer, stateName)
                ? CharacterAnimator.ArmedLayer : CharacterAnimator.BodyLayer;
        }

        protected override void Update()
        {
            if (anim == null) return;
            var info = anim.GetCurrentAnimatorStateInfo(layer);
            // A one-shot that stays (die) holds its last pose.
            if (!info.IsName(stateName) || anim.IsInTransition(layer)) RigShowcase.ApplyState(anim, State, 0f);
        }
    }

    /// <summary>Keeps each label under its rig's feet on the screen.</summary>
    private sealed class RigLabels : Behaviour
    {
        public Camera? Camera;
        private readonly List<(RectTransform label, Vector3 feet)> items = new();

        public void Add(RectTransform label, Vector3 feet) => items.Add((label, feet));

        protected override void LateUpdate()
        {
            if (Camera == null) return;
            int w = Screen.width, h = Screen.height;
            var canvas = GetComponent<Canvas>();
            float s = canvas != null ? canvas.ScaleFor(w, h) : 1f;
            foreach (var (label, feet) in items)
            {
                var p = Camera.WorldToScreenPoint(feet - new Vector3(0f, 0.05f, 0.35f), w, h);
                label.anchoredPosition = new Vector2(p.X / s - 85f, p.Y / s);
            }
        }
    }
}
