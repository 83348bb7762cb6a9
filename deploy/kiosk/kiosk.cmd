@echo off
rem The kiosk under the scheduled task: starts SiteTour in kiosk mode and starts it again after a
rem crash or a hang (any exit status but 0); the operator's PIN ends it with 0.
:again
"%~dp0app\sitetour.exe" --content "%~dp0content" --kiosk %*
if errorlevel 1 (
  timeout /t 2 /nobreak >nul
  goto again
)
