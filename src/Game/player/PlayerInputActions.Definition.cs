namespace Game.Player;

// The input definition of the battle: one map "Player" with its five actions, their bindings and the
// "Keyboard" control scheme. The identifiers are fixed values of this game; nothing looks them up.
public sealed partial class PlayerInputActions
{
    /// <summary>The definition text every instance builds its own action set from.</summary>
    public const string Definition = """
        {
            "name": "PlayerInputActions",
            "maps": [
                {
                    "name": "Player",
                    "id": "ed0ccf59-9b4f-53b9-8eb5-8eb5e19ea806",
                    "actions": [
                        {
                            "name": "Movement",
                            "type": "Value",
                            "id": "15c9430c-dced-5c6d-99ab-98ab0991daf7",
                            "expectedControlType": "Vector2",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": true
                        },
                        {
                            "name": "Shoot",
                            "type": "Button",
                            "id": "1b65bb19-ac51-5812-b6d9-fb30f65f40d1",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        },
                        {
                            "name": "Dash",
                            "type": "Button",
                            "id": "de7ae9e2-df33-57d7-8d5e-4b7d5579b797",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        },
                        {
                            "name": "SpecialAbility",
                            "type": "Button",
                            "id": "0421674b-3665-5dca-a483-5267268fad66",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        },
                        {
                            "name": "Aim",
                            "type": "Value",
                            "id": "ac4c8971-7a23-52b7-b0ab-279dca485b39",
                            "expectedControlType": "Vector2",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": true
                        }
                    ],
                    "bindings": [
                        { "name": "WASD", "id": "6ce15f6a-d1b2-5136-8970-106283d8edc9", "path": "2DVector", "interactions": "", "processors": "", "groups": "", "action": "Movement", "isComposite": true, "isPartOfComposite": false },
                        { "name": "up", "id": "fdbf8de7-a79c-5045-9137-49bd621c78ff", "path": "<Keyboard>/w", "interactions": "", "processors": "", "groups": "Keyboard", "action": "Movement", "isComposite": false, "isPartOfComposite": true },
                        { "name": "down", "id": "a35a2f8f-753a-55f6-8551-eadf60c36517", "path": "<Keyboard>/s", "interactions": "", "processors": "", "groups": "Keyboard", "action": "Movement", "isComposite": false, "isPartOfComposite": true },
                        { "name": "left", "id": "a05e9c7c-8a7b-5b12-8118-a03899202c71", "path": "<Keyboard>/a", "interactions": "", "processors": "", "groups": "Keyboard", "action": "Movement", "isComposite": false, "isPartOfComposite": true },
                        { "name": "right", "id": "29036c2c-b68b-53ed-8994-5e7ef6b503bb", "path": "<Keyboard>/d", "interactions": "", "processors": "", "groups": "Keyboard", "action": "Movement", "isComposite": false, "isPartOfComposite": true },
                        { "name": "D-Pad", "id": "9c113179-67a1-5df1-8895-775c222a9d0f", "path": "2DVector", "interactions": "", "processors": "", "groups": "", "action": "Movement", "isComposite": true, "isPartOfComposite": false },
                        { "name": "up", "id": "c7b172b1-556a-54a9-84e8-ded754243f4d", "path": "<Gamepad>/dpad/up", "interactions": "", "processors": "", "groups": "", "action": "Movement", "isComposite": false, "isPartOfComposite": true },
                        { "name": "down", "id": "70c00315-e29a-5793-84b3-2db5991d1ea3", "path": "<Gamepad>/dpad/down", "interactions": "", "processors": "", "groups": "", "action": "Movement", "isComposite": false, "isPartOfComposite": true },
                        { "name": "left", "id": "ce329346-2ee9-5207-a486-18672c6f9439", "path": "<Gamepad>/dpad/left", "interactions": "", "processors": "", "groups": "", "action": "Movement", "isComposite": false, "isPartOfComposite": true },
                        { "name": "right", "id": "f2b98b1b-0af9-5cb9-8488-e18d7c70adf5", "path": "<Gamepad>/dpad/right", "interactions": "", "processors": "", "groups": "", "action": "Movement", "isComposite": false, "isPartOfComposite": true },
                        { "name": "", "id": "577a28a4-d162-5a68-ab44-9db996a550f0", "path": "<Gamepad>/leftStick", "interactions": "", "processors": "", "groups": "", "action": "Movement", "isComposite": false, "isPartOfComposite": false },
                        { "name": "", "id": "90c01d10-7e4d-5cbf-9e49-9b48a846fa10", "path": "<Keyboard>/space", "interactions": "", "processors": "", "groups": "Keyboard", "action": "Shoot", "isComposite": false, "isPartOfComposite": false },
                        { "name": "", "id": "110cc340-58e6-5a77-93aa-0ec5c52455b2", "path": "<Mouse>/leftButton", "interactions": "", "processors": "", "groups": "", "action": "Shoot", "isComposite": false, "isPartOfComposite": false },
                        { "name": "", "id": "464da2d5-7413-5015-832f-b8bd07854a1b", "path": "<Gamepad>/rightTrigger", "interactions": "", "processors": "", "groups": "", "action": "Shoot", "isComposite": false, "isPartOfComposite": false },
                        { "name": "", "id": "739b8aac-5874-522f-9137-37dcb9900e90", "path": "<Gamepad>/buttonSouth", "interactions": "", "processors": "", "groups": "", "action": "Shoot", "isComposite": false, "isPartOfComposite": false },
                        { "name": "", "id": "55a7cbdb-237c-5990-8bb6-17f47426c1c1", "path": "<Mouse>/rightButton", "interactions": "", "processors": "", "groups": "", "action": "Dash", "isComposite": false, "isPartOfComposite": false },
                        { "name": "", "id": "2d02fbf2-d051-5435-81b5-4260f0e77fc8", "path": "<Gamepad>/buttonEast", "interactions": "", "processors": "", "groups": "", "action": "Dash", "isComposite": false, "isPartOfComposite": false },
                        { "name": "", "id": "8106fefc-83cd-5fd6-b2f0-4079b88a75cf", "path": "<Gamepad>/leftTrigger", "interactions": "", "processors": "", "groups": "", "action": "Dash", "isComposite": false, "isPartOfComposite": false },
                        { "name": "", "id": "df4344df-cfa3-59fd-9bf3-2a68aedbb2c7", "path": "<Keyboard>/v", "interactions": "", "processors": "", "groups": "Keyboard", "action": "SpecialAbility", "isComposite": false, "isPartOfComposite": false },
                        { "name": "", "id": "896060da-b61e-5c27-b8a1-a541e4b09da8", "path": "<Gamepad>/buttonNorth", "interactions": "", "processors": "", "groups": "", "action": "SpecialAbility", "isComposite": false, "isPartOfComposite": false },
                        { "name": "", "id": "9c9f3779-bc86-5485-9c91-246fe2149936", "path": "<Gamepad>/rightStick", "interactions": "", "processors": "", "groups": "", "action": "Aim", "isComposite": false, "isPartOfComposite": false },
                        { "name": "Arrows", "id": "3e1d6a52-90b4-4c7e-8f21-6b0a9d5c7e10", "path": "2DVector", "interactions": "", "processors": "", "groups": "", "action": "Movement", "isComposite": true, "isPartOfComposite": false },
                        { "name": "up", "id": "3e1d6a52-90b4-4c7e-8f21-6b0a9d5c7e11", "path": "<Keyboard>/upArrow", "interactions": "", "processors": "", "groups": "Keyboard", "action": "Movement", "isComposite": false, "isPartOfComposite": true },
                        { "name": "down", "id": "3e1d6a52-90b4-4c7e-8f21-6b0a9d5c7e12", "path": "<Keyboard>/downArrow", "interactions": "", "processors": "", "groups": "Keyboard", "action": "Movement", "isComposite": false, "isPartOfComposite": true },
                        { "name": "left", "id": "3e1d6a52-90b4-4c7e-8f21-6b0a9d5c7e13", "path": "<Keyboard>/leftArrow", "interactions": "", "processors": "", "groups": "Keyboard", "action": "Movement", "isComposite": false, "isPartOfComposite": true },
                        { "name": "right", "id": "3e1d6a52-90b4-4c7e-8f21-6b0a9d5c7e14", "path": "<Keyboard>/rightArrow", "interactions": "", "processors": "", "groups": "Keyboard", "action": "Movement", "isComposite": false, "isPartOfComposite": true }
                    ]
                }
            ],
            "controlSchemes": [
                {
                    "name": "Keyboard",
                    "bindingGroup": "Keyboard",
                    "devices": [
                        { "devicePath": "<Keyboard>", "isOptional": false, "isOR": false }
                    ]
                }
            ]
        }
        """;
}
