/*
 * Turns an embedded JSON description of keyboard and gamepad bindings into an action asset and
 * gives typed access to its actions. The constructor parses the text, looks up the one map and
 * then its 15 actions by name, and keeps them in readonly fields. Callers reach them through
 * PlayerControl, a small struct that only points back to its GameplayControl, so views of one
 * object share the same actions and the same list of receivers. They either subscribe to single
 * actions, as ControllerInput does, or register an IPlayerControlActions to hear all of them. The
 * constructor enables nothing: the owner enables the map, disables it and disposes the object at
 * the end.
 */
using Engine;

namespace Tavrosk
{
    /// <summary>
    /// The game's input bindings: the action map "PlayerControl" with its 15 button actions,
    /// built from the description embedded below. Code finds maps and actions by name only.
    /// </summary>
    public sealed class GameplayControl : IDisposable
    {
        public const string Description = """
{
    "name": "GameplayControl",
    "maps": [
        {
            "name": "PlayerControl",
            "id": "143d5dbe-ce7b-540e-9554-9eb7335e5fa8",
            "actions": [
                {
                    "name": "A",
                    "type": "Button",
                    "id": "f6e37c6e-1b1a-5e60-8f86-3d27c8bef677",
                    "expectedControlType": "Button",
                    "processors": "",
                    "interactions": "",
                    "initialStateCheck": false
                },
                {
                    "name": "B",
                    "type": "Button",
                    "id": "bb0baf70-535c-5be9-9e7c-624a8e0dd762",
                    "expectedControlType": "Button",
                    "processors": "",
                    "interactions": "",
                    "initialStateCheck": false
                },
                {
                    "name": "Y",
                    "type": "Button",
                    "id": "1e906125-8f06-5df0-8e0f-0c5b27742acf",
                    "expectedControlType": "Button",
                    "processors": "",
                    "interactions": "",
                    "initialStateCheck": false
                },
                {
                    "name": "X",
                    "type": "Button",
                    "id": "055e6e63-09cf-57e2-9763-d546fe0527aa",
                    "expectedControlType": "Button",
                    "processors": "",
                    "interactions": "",
                    "initialStateCheck": false
                },
                {
                    "name": "D Left",
                    "type": "Button",
                    "id": "e8666e47-5375-5844-a87b-82711fd6cc0f",
                    "expectedControlType": "Button",
                    "processors": "",
                    "interactions": "",
                    "initialStateCheck": false
                },
                {
                    "name": "D Right",
                    "type": "Button",
                    "id": "8abc8526-73f5-5814-ba5e-9f8c2d761404",
                    "expectedControlType": "Button",
                    "processors": "",
                    "interactions": "",
                    "initialStateCheck": false
                },
                {
                    "name": "D Up",
                    "type": "Button",
                    "id": "c1ad5a1e-8b6c-5a02-8817-eade1ba92173",
                    "expectedControlType": "Button",
                    "processors": "",
                    "interactions": "",
                    "initialStateCheck": false
                },
                {
                    "name": "D Down",
                    "type": "Button",
                    "id": "9df3ce1a-b6c7-5e6a-ac79-5fe9f68314e1",
                    "expectedControlType": "Button",
                    "processors": "",
                    "interactions": "",
                    "initialStateCheck": false
                },
                {
                    "name": "Pause",
                    "type": "Button",
                    "id": "45a13097-fab4-53ef-af66-215760099f35",
                    "expectedControlType": "Button",
                    "processors": "",
                    "interactions": "",
                    "initialStateCheck": false
                },
                {
                    "name": "btnLT",
                    "type": "Button",
                    "id": "07189e45-acad-52c1-bb8a-58cdf30bab8f",
                    "expectedControlType": "Button",
                    "processors": "",
                    "interactions": "",
                    "initialStateCheck": false
                },
                {
                    "name": "btnRT",
                    "type": "Button",
                    "id": "48937581-1c9d-5a85-9584-7fa45007c0ea",
                    "expectedControlType": "Button",
                    "processors": "",
                    "interactions": "",
                    "initialStateCheck": false
                },
                {
                    "name": "option",
                    "type": "Button",
                    "id": "f0f82459-bdcc-5470-84bf-56b96e4a147f",
                    "expectedControlType": "Button",
                    "processors": "",
                    "interactions": "",
                    "initialStateCheck": false
                },
                {
                    "name": "1",
                    "type": "Button",
                    "id": "dce941cd-fd84-5ad0-9621-58d5c38c200b",
                    "expectedControlType": "Button",
                    "processors": "",
                    "interactions": "",
                    "initialStateCheck": false
                },
                {
                    "name": "2",
                    "type": "Button",
                    "id": "fd734863-5f09-548e-83f6-fa1637632268",
                    "expectedControlType": "Button",
                    "processors": "",
                    "interactions": "",
                    "initialStateCheck": false
                },
                {
                    "name": "3",
                    "type": "Button",
                    "id": "9f34292a-d01b-5b33-8183-687e4b1ecbea",
                    "expectedControlType": "Button",
                    "processors": "",
                    "interactions": "",
                    "initialStateCheck": false
                }
            ],
            "bindings": [
                {
                    "name": "",
                    "id": "4dbfea70-5a55-53e6-9c08-55c8bffd0a07",
                    "path": "<Keyboard>/k",
                    "interactions": "",
                    "processors": "",
                    "groups": "",
                    "action": "B",
                    "isComposite": false,
                    "isPartOfComposite": false
                },
                {
                    "name": "",
                    "id": "23f19cbd-4f02-54f7-b6db-3ef7d0be305e",
                    "path": "<Gamepad>/buttonSouth",
                    "interactions": "",
                    "processors": "",
                    "groups": "",
                    "action": "B",
                    "isComposite": false,
                    "isPartOfComposite": false
                },
                {
                    "name": "",
                    "id": "b5f800dc-7c23-58ab-be53-85df9b33d068",
                    "path": "<Keyboard>/leftShift",
                    "interactions": "",
                    "processors": "",
                    "groups": "",
                    "action": "B",
                    "isComposite": false,
                    "isPartOfComposite": false
                },
                {
                    "name": "",
                    "id": "3d4d759c-be27-5a1a-9c7f-06d6a6ddd0d1",
                    "path": "<Keyboard>/j",
                    "interactions": "",
                    "processors": "",
                    "groups": "",
                    "action": "Y",
                    "isComposite": false,
                    "isPartOfComposite": false
                },
                {
                    "name": "",
                    "id": "fa7822fb-e9e3-53a4-be6f-886d1576a2f8",
                    "path": "<Gamepad>/buttonWest",
                    "interactions": "",
                    "processors": "",
                    "groups": "",
                    "action": "Y",
                    "isComposite": false,
                    "isPartOfComposite": false
                },
                {
                    "name": "",
                    "id": "363e08cd-53d6-5dec-89df-80d976653912",
                    "path": "<Keyboard>/i",
                    "interactions": "",
                    "processors": "",
                    "groups": "",
                    "action": "X",
                    "isComposite": false,
                    "isPartOfComposite": false
                },
                {
                    "name": "",
                    "id": "f7423332-6bac-571f-8852-6d942cfe7eff",
                    "path": "<Gamepad>/buttonNorth",
                    "interactions": "",
                    "processors": "",
                    "groups": "",
                    "action": "X",
                    "isComposite": false,
                    "isPartOfComposite": false
                },
                {
                    "name": "",
                    "id": "9d77ee38-fe7c-5ab8-bc21-1c262b00e460",
                    "path": "<Keyboard>/space",
                    "interactions": "",
                    "processors": "",
                    "groups": "",
                    "action": "X",
                    "isComposite": false,
                    "isPartOfComposite": false
                },
                {
                    "name": "",
                    "id": "f22996c8-138e-5b06-8204-6b3e01505a54",
                    "path": "<Keyboard>/a",
                    "interactions": "",
                    "processors": "",
                    "groups": "",
                    "action": "D Left",
                    "isComposite": false,
                    "isPartOfComposite": false
                },
                {
                    "name": "",
                    "id": "fe3ffacb-55f0-502c-a907-4dd4488a790c",
                    "path": "<Gamepad>/dpad/left",
                    "interactions": "",
                    "processors": "",
                    "groups": "",
                    "action": "D Left",
                    "isComposite": false,
                    "isPartOfComposite": false
                },
                {
                    "name": "",
                    "id": "b58bf2fa-60ad-5b2b-acdc-2d1a0cd1e894",
                    "path": "<Keyboard>/d",
                    "interactions": "",
                    "processors": "",
                    "groups": "",
                    "action": "D Right",
                    "isComposite": false,
                    "isPartOfComposite": false
                },
                {
                    "name": "",
                    "id": "f370573c-5199-5bb5-98bd-8533335b19ca",
                    "path": "<Gamepad>/dpad/right",
                    "interactions": "",
                    "processors": "",
                    "groups": "",
                    "action": "D Right",
                    "isComposite": false,
                    "isPartOfComposite": false
                },
                {
                    "name": "",
                    "id": "2caed52b-97c8-5a98-93d3-d02e05cbbee9",
                    "path": "<Keyboard>/l",
                    "interactions": "",
                    "processors": "",
                    "groups": "",
                    "action": "A",
                    "isComposite": false,
                    "isPartOfComposite": false
                },
                {
                    "name": "",
                    "id": "cf874cab-9649-51f8-b3b1-0980e0a7608b",
                    "path": "<Gamepad>/buttonEast",
                    "interactions": "",
                    "processors": "",
                    "groups": "",
                    "action": "A",
                    "isComposite": false,
                    "isPartOfComposite": false
                },
                {
                    "name": "",
                    "id": "774ff147-4b5b-562d-ab4e-3c1efdf2ea83",
                    "path": "<Keyboard>/w",
                    "interactions": "",
                    "processors": "",
                    "groups": "",
                    "action": "D Up",
                    "isComposite": false,
                    "isPartOfComposite": false
                },
                {
                    "name": "",
                    "id": "36b5be9b-f959-5c46-9b2f-e1c667a968bb",
                    "path": "<Gamepad>/dpad/up",
                    "interactions": "",
                    "processors": "",
                    "groups": "",
                    "action": "D Up",
                    "isComposite": false,
                    "isPartOfComposite": false
                },
                {
                    "name": "",
                    "id": "9c100e2e-b20e-5b2a-90f4-d73346a1c9a1",
                    "path": "<Keyboard>/s",
                    "interactions": "",
                    "processors": "",
                    "groups": "",
                    "action": "D Down",
                    "isComposite": false,
                    "isPartOfComposite": false
                },
                {
                    "name": "",
                    "id": "eb5c3604-72ee-5e37-a240-8131c45921a4",
                    "path": "<Gamepad>/dpad/down",
                    "interactions": "",
                    "processors": "",
                    "groups": "",
                    "action": "D Down",
                    "isComposite": false,
                    "isPartOfComposite": false
                },
                {
                    "name": "",
                    "id": "dfea9c53-3210-525f-8e09-fc80086af323",
                    "path": "<Keyboard>/escape",
                    "interactions": "",
                    "processors": "",
                    "groups": "",
                    "action": "Pause",
                    "isComposite": false,
                    "isPartOfComposite": false
                },
                {
                    "name": "",
                    "id": "69d3d651-66c1-545c-9478-19d83d81de5e",
                    "path": "<Gamepad>/start",
                    "interactions": "",
                    "processors": "",
                    "groups": "",
                    "action": "Pause",
                    "isComposite": false,
                    "isPartOfComposite": false
                },
                {
                    "name": "",
                    "id": "5c363c91-587a-5a38-985d-8ed6f6c6a372",
                    "path": "<Keyboard>/u",
                    "interactions": "",
                    "processors": "",
                    "groups": "",
                    "action": "btnLT",
                    "isComposite": false,
                    "isPartOfComposite": false
                },
                {
                    "name": "",
                    "id": "a18153f8-ec5c-53fa-b7ac-75352d864252",
                    "path": "<Gamepad>/leftTrigger",
                    "interactions": "",
                    "processors": "",
                    "groups": "",
                    "action": "btnLT",
                    "isComposite": false,
                    "isPartOfComposite": false
                },
                {
                    "name": "",
                    "id": "c3679e75-c754-563e-af31-9eb25c5381af",
                    "path": "<Keyboard>/o",
                    "interactions": "",
                    "processors": "",
                    "groups": "",
                    "action": "btnRT",
                    "isComposite": false,
                    "isPartOfComposite": false
                },
                {
                    "name": "",
                    "id": "dbf3b12a-cb7f-506a-8374-2dc5f35696d2",
                    "path": "<Gamepad>/rightTrigger",
                    "interactions": "",
                    "processors": "",
                    "groups": "",
                    "action": "btnRT",
                    "isComposite": false,
                    "isPartOfComposite": false
                },
                {
                    "name": "",
                    "id": "f38eb4a4-07ea-5574-8243-334b480369a1",
                    "path": "<Keyboard>/backquote",
                    "interactions": "",
                    "processors": "",
                    "groups": "",
                    "action": "option",
                    "isComposite": false,
                    "isPartOfComposite": false
                },
                {
                    "name": "",
                    "id": "78d749a1-f5c6-5d23-b31c-687fcd799c68",
                    "path": "<DualShockGamepad>/touchpadButton",
                    "interactions": "",
                    "processors": "",
                    "groups": "",
                    "action": "option",
                    "isComposite": false,
                    "isPartOfComposite": false
                },
                {
                    "name": "",
                    "id": "976c5719-682a-595d-ad71-3e6a7018651b",
                    "path": "<Keyboard>/1",
                    "interactions": "",
                    "processors": "",
                    "groups": "",
                    "action": "1",
                    "isComposite": false,
                    "isPartOfComposite": false
                },
                {
                    "name": "",
                    "id": "ea6efd75-c3ad-5ce4-8b55-d90333549505",
                    "path": "<Keyboard>/2",
                    "interactions": "",
                    "processors": "",
                    "groups": "",
                    "action": "2",
                    "isComposite": false,
                    "isPartOfComposite": false
                },
                {
                    "name": "",
                    "id": "18190451-ed1a-52f2-bb79-bf6e1f55a14c",
                    "path": "<Keyboard>/3",
                    "interactions": "",
                    "processors": "",
                    "groups": "",
                    "action": "3",
                    "isComposite": false,
                    "isPartOfComposite": false
                }
            ]
        }
    ],
    "controlSchemes": []
}
""";

        /// <summary>
        /// Parsed anew for each GameplayControl and disposed with it. The setter is absent, so the
        /// asset stays the same for the object's whole life, and the action fields below keep
        /// pointing into it.
        /// </summary>
        public InputActionAsset asset { get; }
        /// <summary>
        /// Looked up once by the constructor. The struct's Get, Enable, Disable and enabled all go
        /// through this field, so they reach this map and not the asset as a whole.
        /// </summary>
        private readonly InputActionMap m_PlayerControl;
        /// <summary>
        /// Internal rather than private fields, in the order of the description, read by the
        /// PlayerControlActions properties. Names that are not valid identifiers are adapted: "D
        /// Left" becomes DLeft, and "1" gets an underscore in front because an identifier cannot
        /// start with a digit.
        /// </summary>
        internal readonly InputAction m_PlayerControl_A, m_PlayerControl_B, m_PlayerControl_Y, m_PlayerControl_X,
            m_PlayerControl_DLeft, m_PlayerControl_DRight, m_PlayerControl_DUp, m_PlayerControl_DDown, m_PlayerControl_Pause,
            m_PlayerControl_btnLT, m_PlayerControl_btnRT, m_PlayerControl_option, m_PlayerControl__1, m_PlayerControl__2, m_PlayerControl__3;
        /// <summary>
        /// The receivers registered through AddCallbacks, each held once. The list lives here and
        /// not in the struct because PlayerControl returns a new struct on each read; a receiver
        /// added through one view can so be found and removed through another. Handlers subscribed
        /// directly to an action's events are not recorded here.
        /// </summary>
        internal readonly List<IPlayerControlActions> m_PlayerControlActionsCallbackInterfaces = new();

        /// <summary>
        /// Either every lookup succeeds or the constructor throws, so a finished object has no
        /// missing action. A misspelt name therefore shows up when the object is made and not when
        /// a key is first pressed. The actions are not enabled here; ControllerInput makes the
        /// object in OnCreate and turns the map on in OnEnable.
        /// </summary>
        public GameplayControl()
        {
            asset = InputActionAsset.FromJson(Description);
            // Must come before the Find calls, which search in this map. The null-forgiving mark
            // rests on throwIfNotFound: a missing map raises an exception instead of giving null.
            m_PlayerControl = asset.FindActionMap("PlayerControl", throwIfNotFound: true)!;
            m_PlayerControl_A = Find("A");
            m_PlayerControl_B = Find("B");
            m_PlayerControl_Y = Find("Y");
            m_PlayerControl_X = Find("X");
            // The text has to match the description's name with its space: "D Left" is found,
            // while the property name "DLeft" is not an action name in the description.
            m_PlayerControl_DLeft = Find("D Left");
            m_PlayerControl_DRight = Find("D Right");
            m_PlayerControl_DUp = Find("D Up");
            m_PlayerControl_DDown = Find("D Down");
            m_PlayerControl_Pause = Find("Pause");
            m_PlayerControl_btnLT = Find("btnLT");
            m_PlayerControl_btnRT = Find("btnRT");
            m_PlayerControl_option = Find("option");
            // The digit here is the action's name and not an index into the map; the action "1" is
            // the thirteenth in the description.
            m_PlayerControl__1 = Find("1");
            m_PlayerControl__2 = Find("2");
            m_PlayerControl__3 = Find("3");
        }

        /// <summary>
        /// Strict lookup for the constructor: the map throws on an unknown name, which is why the
        /// result can be declared non-null. The public FindAction below is the lenient counterpart,
        /// with a nullable result and throwing only on request.
        /// </summary>
        private InputAction Find(string name) => m_PlayerControl.FindAction(name, throwIfNotFound: true)!;

        /// <summary>
        /// Makes a new view on each read, which costs no more than copying one reference.
        /// ControllerInput subscribes through one view and later enables and disables through
        /// others, and this works because they all lead to the same map and actions.
        /// </summary>
        public PlayerControlActions PlayerControl => new(this);

        /// <summary>
        /// Acts on the whole asset, whereas PlayerControl.Enable acts on its map. The description
        /// holds a single map, so both now cover the same 15 actions; a second map added to it
        /// would be switched by this call but not by the map's own. ControllerInput uses the map's
        /// pair, so that pair is what its menu hold relies on.
        /// </summary>
        public void Enable() => asset.Enable();
        public void Disable() => asset.Disable();
        public bool Contains(InputAction action) => asset.Contains(action);
        /// <summary>
        /// A public GetEnumerator is enough for foreach, so a GameplayControl can be looped over
        /// directly to visit the asset's actions, though the class does not declare IEnumerable.
        /// LINQ methods need that interface and do not apply to the object itself.
        /// </summary>
        public IEnumerator<InputAction> GetEnumerator() => asset.GetEnumerator();
        /// <summary>
        /// Takes a name or an id from the description and passes the choice of throwing on to the
        /// asset. With the default of false the caller has to be ready for null, as the return type
        /// says.
        /// </summary>
        public InputAction? FindAction(string nameOrId, bool throwIfNotFound = false) => asset.FindAction(nameOrId, throwIfNotFound);
        /// <summary>
        /// Gives its answer in two parts, the returned number and the out action. The action is
        /// nullable, so check it before use.
        /// </summary>
        public int FindBinding(InputBinding mask, out InputAction? action) => asset.FindBinding(mask, out action);
        public IEnumerable<InputBinding> bindings => asset.Bindings;
        /// <summary>
        /// Reads and writes go straight to the asset, with no copy kept here. A mask set through
        /// this property therefore applies at the asset's level and not to one view or one
        /// receiver.
        /// </summary>
        public InputBinding? bindingMask { get => asset.BindingMask; set => asset.BindingMask = value; }
        /// <summary>
        /// Forwarded to the asset like the mask, so two GameplayControl objects, each with its own
        /// parsed asset, can hold different device lists.
        /// </summary>
        public IReadOnlyList<string>? devices { get => asset.Devices; set => asset.Devices = value; }
        /// <summary>
        /// The description's controlSchemes list is empty, so there is no scheme to choose from
        /// unless one is added there.
        /// </summary>
        public IReadOnlyList<string> controlSchemes => asset.ControlSchemes;
        /// <summary>
        /// The asset was created by this object's constructor, so this object is the one to release
        /// it. ControllerInput calls this from OnDestroy. Views and actions taken earlier still
        /// refer to the disposed asset and should not be used after this call.
        /// </summary>
        public void Dispose() => asset.Dispose();

        /// <summary>A view of the map "PlayerControl"; enabling it enables the map only.</summary>
        public readonly struct PlayerControlActions
        {
            /// <summary>
            /// The struct's only state. A default PlayerControlActions has null here, and reading
            /// any of its actions then throws a NullReferenceException; get a view from
            /// GameplayControl.PlayerControl or pass a wrapper to the constructor.
            /// </summary>
            private readonly GameplayControl m_Wrapper;
            public PlayerControlActions(GameplayControl wrapper) => m_Wrapper = wrapper;
            /// <summary>
            /// This and the properties after it read the wrapper's readonly fields, so repeated
            /// reads give the same InputAction object. That is what lets a handler added through
            /// one read be removed through another.
            /// </summary>
            public InputAction A => m_Wrapper.m_PlayerControl_A;
            public InputAction B => m_Wrapper.m_PlayerControl_B;
            public InputAction Y => m_Wrapper.m_PlayerControl_Y;
            public InputAction X => m_Wrapper.m_PlayerControl_X;
            public InputAction DLeft => m_Wrapper.m_PlayerControl_DLeft;
            public InputAction DRight => m_Wrapper.m_PlayerControl_DRight;
            public InputAction DUp => m_Wrapper.m_PlayerControl_DUp;
            public InputAction DDown => m_Wrapper.m_PlayerControl_DDown;
            public InputAction Pause => m_Wrapper.m_PlayerControl_Pause;
            public InputAction btnLT => m_Wrapper.m_PlayerControl_btnLT;
            public InputAction btnRT => m_Wrapper.m_PlayerControl_btnRT;
            public InputAction option => m_Wrapper.m_PlayerControl_option;
            /// <summary>
            /// ControllerInput subscribes to the other twelve actions but not to the three numbered
            /// ones; a press of key 1, 2 or 3 reaches only code that subscribes here or registers a
            /// receiver.
            /// </summary>
            public InputAction _1 => m_Wrapper.m_PlayerControl__1;
            public InputAction _2 => m_Wrapper.m_PlayerControl__2;
            public InputAction _3 => m_Wrapper.m_PlayerControl__3;
            /// <summary>
            /// Gives out the map itself and not a copy, so enabling or disabling it through this
            /// reference shows in the enabled property of each view of the same wrapper.
            /// </summary>
            public InputActionMap Get() => m_Wrapper.m_PlayerControl;
            public void Enable() => Get().Enable();
            public void Disable() => Get().Disable();
            public bool enabled => Get().Enabled;

            /// <summary>
            /// Registers one receiver for all actions. Null is ignored, and so is a receiver
            /// already in the list, so calling this twice does not make its methods run twice.
            /// Registering does not enable the map; until that is done elsewhere, no input arrives.
            /// </summary>
            public void AddCallbacks(IPlayerControlActions? instance)
            {
                if (instance == null || m_Wrapper.m_PlayerControlActionsCallbackInterfaces.Contains(instance)) return;
                m_Wrapper.m_PlayerControlActionsCallbackInterfaces.Add(instance);
                // The same method is attached to all three events of an action, 45 subscriptions
                // for 15 actions. A receiver is thus called for the start, the performing and the
                // cancel of a press, and must tell them apart by the context. Code that wants one
                // phase only, like ControllerInput with Started for a press and Canceled for a
                // release, subscribes to that event directly.
                foreach (var (action, handler) in Pairs(instance)) { action.Started += handler; action.Performed += handler; action.Canceled += handler; }
            }

            /// <summary>
            /// Undoes AddCallbacks for one receiver and leaves others alone. Null, or a receiver
            /// that is not in the list, ends the call before any event is touched, so a second
            /// removal has no effect.
            /// </summary>
            public void RemoveCallbacks(IPlayerControlActions? instance)
            {
                if (instance == null || !m_Wrapper.m_PlayerControlActionsCallbackInterfaces.Remove(instance)) return;
                // Pairs builds new delegates here, not the ones that were added. Removal still
                // works because delegates are equal when they have the same target and the same
                // method, so this relies on the receiver being the same object. It must also
                // mirror the three events used in AddCallbacks: an event left out here would keep
                // calling the removed receiver.
                foreach (var (action, handler) in Pairs(instance)) { action.Started -= handler; action.Performed -= handler; action.Canceled -= handler; }
            }

            /// <summary>
            /// Makes the given receiver the only registered one. With null it simply clears the
            /// list, since AddCallbacks ignores null. A receiver that is already registered is
            /// removed and added again, so it ends up attached once. Handlers subscribed directly
            /// to an action stay, because they are not in the list.
            /// </summary>
            public void SetCallbacks(IPlayerControlActions? instance)
            {
                // Loops over a copy, since RemoveCallbacks takes entries out of the list; changing
                // a List during its own foreach makes the next step throw an
                // InvalidOperationException.
                foreach (var old in m_Wrapper.m_PlayerControlActionsCallbackInterfaces.ToArray()) RemoveCallbacks(old);
                AddCallbacks(instance);
            }

            /// <summary>
            /// The one table that joins each action to its interface method, used for both adding
            /// and removing so that the two cannot drift apart. A new action needs an entry here
            /// besides its description, field, lookup, property and interface method; without the
            /// entry everything still compiles, but receivers never hear that action. Each call
            /// allocates a new array and new delegates, which is fine for registration but not for
            /// work done each frame.
            /// </summary>
            private (InputAction, Action<InputActionContext>)[] Pairs(IPlayerControlActions r) => new (InputAction, Action<InputActionContext>)[]
            {
                (A, r.OnA), (B, r.OnB), (Y, r.OnY), (X, r.OnX), (DLeft, r.OnDLeft), (DRight, r.OnDRight), (DUp, r.OnDUp), (DDown, r.OnDDown),
                (Pause, r.OnPause), (btnLT, r.OnBtnLT), (btnRT, r.OnBtnRT), (option, r.OnOption), (_1, r.On_1), (_2, r.On_2), (_3, r.On_3),
            };
        }
    }

    /// <summary>A receiver of every action of the map "PlayerControl", in the map's order.</summary>
    public interface IPlayerControlActions
    {
        /// <summary>
        /// As with the methods below, a receiver gets this call in each of the three phases. A body
        /// that should act once per press has to check the context's phase first, or it runs again
        /// when the button is let go.
        /// </summary>
        void OnA(InputActionContext context);
        void OnB(InputActionContext context);
        void OnY(InputActionContext context);
        void OnX(InputActionContext context);
        void OnDLeft(InputActionContext context);
        void OnDRight(InputActionContext context);
        void OnDUp(InputActionContext context);
        void OnDDown(InputActionContext context);
        void OnPause(InputActionContext context);
        /// <summary>
        /// Paired with btnLT, which the description binds to the U key and the left trigger.
        /// ControllerInput uses the same action as a hold, raising the shield on Started and
        /// lowering it on Canceled, so a receiver for such an action needs the cancel call as well.
        /// </summary>
        void OnBtnLT(InputActionContext context);
        void OnBtnRT(InputActionContext context);
        void OnOption(InputActionContext context);
        /// <summary>
        /// The action named "1" in the description, bound to the keyboard's 1 key only. Pairs links
        /// it through the view's _1 property, and the two methods after it follow the same pattern.
        /// </summary>
        void On_1(InputActionContext context);
        void On_2(InputActionContext context);
        void On_3(InputActionContext context);
    }
}
