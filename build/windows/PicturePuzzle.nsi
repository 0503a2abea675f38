; The Windows installer of PicturePuzzle, built by the release command with makensis, which
; defines VERSION, VERSION4 (four numbers), IDENTIFIER, SOURCE (the many-file build, with the
; licence texts), ICON, FILES and UNFILES (the generated lists of what to put in place and take
; away) and OUTFILE.
;
; For the current user only: into %LOCALAPPDATA%\Programs\PicturePuzzle with no administrator
; prompt, a Start-menu entry, a desktop shortcut the player may untick, and an uninstaller in
; Apps & features (HKCU). The uninstaller removes exactly the files the installer put in place;
; installing over an earlier version runs its uninstaller first. The child's progress and settings
; in %APPDATA%\PicturePuzzle stay unless the player ticks the box that removes them. /S installs
; or removes silently with the defaults (data kept).

Unicode true
; A 64-bit installer for a 64-bit game: it starts where only 64-bit Windows programs run (as under
; a Wine without its 32-bit half).
Target amd64-unicode
ManifestDPIAware true
RequestExecutionLevel user
SetCompressor /SOLID lzma

!include "MUI2.nsh"

!define APPNAME "PicturePuzzle"
!define UNINSTKEY "Software\Microsoft\Windows\CurrentVersion\Uninstall\${IDENTIFIER}"

Name "${APPNAME}"
OutFile "${OUTFILE}"
InstallDir "$LOCALAPPDATA\Programs\${APPNAME}"
InstallDirRegKey HKCU "${UNINSTKEY}" "InstallLocation"
BrandingText "${APPNAME} ${VERSION}"

VIProductVersion "${VERSION4}"
VIAddVersionKey /LANG=0 "ProductName" "${APPNAME}"
VIAddVersionKey /LANG=0 "ProductVersion" "${VERSION}"
VIAddVersionKey /LANG=0 "FileVersion" "${VERSION}"
VIAddVersionKey /LANG=0 "FileDescription" "${APPNAME} ${VERSION} setup"
VIAddVersionKey /LANG=0 "CompanyName" "Qorv"
VIAddVersionKey /LANG=0 "LegalCopyright" "The PicturePuzzle authors"

!define MUI_ICON "${ICON}"
!define MUI_UNICON "${ICON}"
!define MUI_ABORTWARNING
!define MUI_LANGDLL_ALLLANGUAGES
!define MUI_LANGDLL_REGISTRY_ROOT HKCU
!define MUI_LANGDLL_REGISTRY_KEY "${UNINSTKEY}"
!define MUI_LANGDLL_REGISTRY_VALUENAME "InstallerLanguage"
!define MUI_COMPONENTSPAGE_NODESC
!define MUI_FINISHPAGE_RUN "$INSTDIR\PicturePuzzle.exe"

!insertmacro MUI_PAGE_WELCOME
!insertmacro MUI_PAGE_LICENSE "${SOURCE}\LICENSE.txt"
!insertmacro MUI_PAGE_COMPONENTS
!insertmacro MUI_PAGE_DIRECTORY
!insertmacro MUI_PAGE_INSTFILES
!insertmacro MUI_PAGE_FINISH

!insertmacro MUI_UNPAGE_CONFIRM
!insertmacro MUI_UNPAGE_COMPONENTS
!insertmacro MUI_UNPAGE_INSTFILES

; The game's ten languages, English first (the fallback).
!insertmacro MUI_LANGUAGE "English"
!insertmacro MUI_LANGUAGE "German"
!insertmacro MUI_LANGUAGE "Spanish"
!insertmacro MUI_LANGUAGE "French"
!insertmacro MUI_LANGUAGE "Italian"
!insertmacro MUI_LANGUAGE "Dutch"
!insertmacro MUI_LANGUAGE "Polish"
!insertmacro MUI_LANGUAGE "PortugueseBR"
!insertmacro MUI_LANGUAGE "Swedish"
!insertmacro MUI_LANGUAGE "Ukrainian"
!insertmacro MUI_RESERVEFILE_LANGDLL

LangString DesktopShortcut ${LANG_ENGLISH} "Desktop shortcut"
LangString DesktopShortcut ${LANG_GERMAN} "Verknüpfung auf dem Desktop"
LangString DesktopShortcut ${LANG_SPANISH} "Acceso directo en el escritorio"
LangString DesktopShortcut ${LANG_FRENCH} "Raccourci sur le bureau"
LangString DesktopShortcut ${LANG_ITALIAN} "Collegamento sul desktop"
LangString DesktopShortcut ${LANG_DUTCH} "Snelkoppeling op het bureaublad"
LangString DesktopShortcut ${LANG_POLISH} "Skrót na pulpicie"
LangString DesktopShortcut ${LANG_PORTUGUESEBR} "Atalho na área de trabalho"
LangString DesktopShortcut ${LANG_SWEDISH} "Genväg på skrivbordet"
LangString DesktopShortcut ${LANG_UKRAINIAN} "Ярлик на робочому столі"

LangString RemoveData ${LANG_ENGLISH} "Also remove the child's progress and settings"
LangString RemoveData ${LANG_GERMAN} "Auch Spielstand und Einstellungen des Kindes löschen"
LangString RemoveData ${LANG_SPANISH} "Borrar también el progreso y los ajustes del niño"
LangString RemoveData ${LANG_FRENCH} "Effacer aussi la progression et les réglages de l'enfant"
LangString RemoveData ${LANG_ITALIAN} "Cancella anche i progressi e le impostazioni del bambino"
LangString RemoveData ${LANG_DUTCH} "Ook de voortgang en instellingen van het kind wissen"
LangString RemoveData ${LANG_POLISH} "Usuń też postępy i ustawienia dziecka"
LangString RemoveData ${LANG_PORTUGUESEBR} "Apagar também o progresso e as configurações da criança"
LangString RemoveData ${LANG_SWEDISH} "Ta även bort barnets framsteg och inställningar"
LangString RemoveData ${LANG_UKRAINIAN} "Також видалити поступ і налаштування дитини"

Function .onInit
  SetShellVarContext current
  !insertmacro MUI_LANGDLL_DISPLAY
FunctionEnd

Section "${APPNAME}" SecGame
  SectionIn RO
  SetShellVarContext current
  ; An earlier installation goes first, by its own uninstaller, which knows its files (a newer
  ; version may have fewer); run silently, it leaves the child's data.
  IfFileExists "$INSTDIR\uninstall.exe" 0 +3
    ExecWait '"$INSTDIR\uninstall.exe" /S _?=$INSTDIR'
    Delete "$INSTDIR\uninstall.exe"
  !include "${FILES}"
  SetOutPath "$INSTDIR"
  WriteUninstaller "$INSTDIR\uninstall.exe"
  CreateShortcut "$SMPROGRAMS\${APPNAME}.lnk" "$INSTDIR\PicturePuzzle.exe" "" "$INSTDIR\PicturePuzzle.exe" 0

  WriteRegStr HKCU "${UNINSTKEY}" "DisplayName" "${APPNAME}"
  WriteRegStr HKCU "${UNINSTKEY}" "DisplayVersion" "${VERSION}"
  WriteRegStr HKCU "${UNINSTKEY}" "Publisher" "Qorv"
  WriteRegStr HKCU "${UNINSTKEY}" "DisplayIcon" "$INSTDIR\PicturePuzzle.exe,0"
  WriteRegStr HKCU "${UNINSTKEY}" "InstallLocation" "$INSTDIR"
  WriteRegStr HKCU "${UNINSTKEY}" "URLInfoAbout" "https://qorv.com/picturepuzzle/"
  WriteRegStr HKCU "${UNINSTKEY}" "UninstallString" '"$INSTDIR\uninstall.exe"'
  WriteRegStr HKCU "${UNINSTKEY}" "QuietUninstallString" '"$INSTDIR\uninstall.exe" /S'
  WriteRegDWORD HKCU "${UNINSTKEY}" "NoModify" 1
  WriteRegDWORD HKCU "${UNINSTKEY}" "NoRepair" 1
  WriteRegDWORD HKCU "${UNINSTKEY}" "EstimatedSize" ${SIZEKB}
SectionEnd

Section "$(DesktopShortcut)" SecDesktop
  SetShellVarContext current
  CreateShortcut "$DESKTOP\${APPNAME}.lnk" "$INSTDIR\PicturePuzzle.exe" "" "$INSTDIR\PicturePuzzle.exe" 0
SectionEnd

Function un.onInit
  SetShellVarContext current
  !insertmacro MUI_UNGETLANGUAGE
FunctionEnd

Section "un.${APPNAME}" UnSecGame
  SectionIn RO
  SetShellVarContext current
  Delete "$SMPROGRAMS\${APPNAME}.lnk"
  Delete "$DESKTOP\${APPNAME}.lnk"
  !include "${UNFILES}"
  Delete "$INSTDIR\uninstall.exe"
  ; Only an empty folder goes: whatever else someone put there stays.
  RMDir "$INSTDIR"
  DeleteRegKey HKCU "${UNINSTKEY}"
SectionEnd

Section /o "un.$(RemoveData)" UnSecData
  SetShellVarContext current
  RMDir /r "$APPDATA\${APPNAME}"
SectionEnd
