-- The HUD's texts by key, in English (see Config/Localize/Texts.lua).
return {
    language = "en",
    [1] = "Chat",
    [2] = "Press L to switch language (next start)",
    [3] = "Language: English",
    [4] = "Waving figure",
    [5] = "Hero Xiaoming",
    [6] = "Tip: move the mouse; this box stays inside the window",
}
